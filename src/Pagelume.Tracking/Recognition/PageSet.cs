using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Recognition;

/// <summary>The distinct pages of a set of active datasets and the one index over all their features.</summary>
internal sealed class PageSet
{
    private PageSet(List<ActivePage> pages, BinaryIndex? index)
    {
        Pages = pages;
        Index = index;
    }

    public static PageSet Empty { get; } = new(new List<ActivePage>(), null);

    public IReadOnlyList<ActivePage> Pages { get; }

    public BinaryIndex? Index { get; }

    /// <summary>
    /// Pages equal in content and size are one page, whichever dataset they come from: a word
    /// dataset's page and the book dataset's page are then recognised once, carrying both's targets.
    /// </summary>
    public static PageSet Build(IEnumerable<DatasetContent> datasets, RecognitionSettings? settings = null)
    {
        var pages = new List<ActivePage>();
        var byKey = new Dictionary<(ulong, int, int), ActivePage>();
        var books = new List<List<ActivePage>>();
        foreach (var d in datasets)
        {
            var book = new List<ActivePage>();
            books.Add(book);
            foreach (var t in d.Targets)
            {
                var key = (t.Page.ContentHash, t.Page.Width, t.Page.Height);
                if (!byKey.TryGetValue(key, out var ap))
                {
                    ap = new ActivePage(t.Page);
                    byKey[key] = ap;
                    pages.Add(ap);
                }
                if (!ap.Targets.Contains(t))
                {
                    ap.Targets.Add(t);
                }
                if (!book.Contains(ap))
                {
                    book.Add(ap);
                }
            }
        }
        // A handful of books on a device are compared page with page; beyond that only within a book.
        MarkOwnCells(pages, pages.Count <= MaxPagesComparedAll ? new List<List<ActivePage>> { pages } : books);
        var s = settings ?? new RecognitionSettings();
        long entries = pages.Sum(p => (long)p.Page.Features.Count);
        int trees = BinaryIndex.TreesWithin(entries, s.IndexTrees, s.IndexBudgetBytes);
        var index = pages.Count == 0 ? null : new BinaryIndex(pages.Select(p => p.Page.Features).ToList(), trees, s.IndexBranching, s.IndexLeafSize);
        return new PageSet(pages, index);
    }

    /// <summary>A cell is a page's own unless another page of one of its books has much the same there.</summary>
    private const float SharedCorrelation = 0.65f;

    private const int MaxPagesComparedAll = 256;

    /// <summary>Pages sharing this many cells are look-alikes.</summary>
    private const int MinCommonCells = 6;

    /// <summary>Fewer own cells than this and the page is told apart by all its cells, shared or not.</summary>
    private const int MinOwnCells = 12;

    private static void MarkOwnCells(List<ActivePage> pages, List<List<ActivePage>> books)
    {
        var shared = new Dictionary<ActivePage, bool[]>();
        foreach (var book in books)
        {
            for (int a = 0; a < book.Count; a++)
            {
                var sa = book[a].Page.Signature;
                for (int b = a + 1; b < book.Count; b++)
                {
                    var sb = book[b].Page.Signature;
                    if (sa.Cols != sb.Cols || sa.Rows != sb.Rows)
                    {
                        continue;
                    }
                    int common = 0;
                    for (int i = 0; i < sa.Count; i++)
                    {
                        if (sa.Usable[i] && sb.Usable[i] && sa.Correlation(i, sb) >= SharedCorrelation)
                        {
                            Mark(shared, book[a], sa.Count)[i] = true;
                            Mark(shared, book[b], sb.Count)[i] = true;
                            common++;
                        }
                    }
                    if (common >= MinCommonCells && !book[a].LookAlikes.Contains(book[b]))
                    {
                        book[a].LookAlikes.Add(book[b]);
                        book[b].LookAlikes.Add(book[a]);
                    }
                }
            }
        }
        foreach (var p in pages)
        {
            p.OwnCells = null;
            if (!shared.TryGetValue(p, out var s))
            {
                continue;
            }
            var usable = p.Page.Signature.Usable;
            var own = new bool[usable.Length];
            int n = 0;
            for (int i = 0; i < own.Length; i++)
            {
                own[i] = usable[i] && !s[i];
                n += own[i] ? 1 : 0;
            }
            p.OwnCells = n >= MinOwnCells ? own : null;
        }
    }

    private static bool[] Mark(Dictionary<ActivePage, bool[]> shared, ActivePage p, int count)
    {
        if (!shared.TryGetValue(p, out var s))
        {
            shared[p] = s = new bool[count];
        }
        return s;
    }

    public int Find(ulong hash, int width, int height)
    {
        for (int i = 0; i < Pages.Count; i++)
        {
            var p = Pages[i].Page;
            if (p.ContentHash == hash && p.Width == width && p.Height == height)
            {
                return i;
            }
        }
        return -1;
    }
}
