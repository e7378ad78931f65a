using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Recognition;

/// <summary>The distinct pages of a set of active datasets and the one index over all their features.</summary>
internal sealed class PageSet
{
    private PageSet(List<ActivePage> pages, BinaryIndex? index, BinaryIndex? smallIndex)
    {
        Pages = pages;
        Index = index;
        SmallIndex = smallIndex;
    }

    public static PageSet Empty { get; } = new(new List<ActivePage>(), null, null);

    public IReadOnlyList<ActivePage> Pages { get; }

    public BinaryIndex? Index { get; }

    /// <summary>The features of every page shrunk below its stored features' scales, for pages held far away.</summary>
    public BinaryIndex? SmallIndex { get; }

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
        MarkLookAlikes(pages.Count <= MaxPagesComparedAll ? new List<List<ActivePage>> { pages } : books);
        var s = settings ?? new RecognitionSettings();
        // The shrunk views are made here, once per page (a few milliseconds each), in parallel; both
        // indexes share the memory budget.
        Parallel.ForEach(pages, p => _ = p.Page.SmallFeatures);
        long entries = pages.Sum(p => (long)p.Page.Features.Count + p.Page.SmallFeatures.Count);
        int trees = BinaryIndex.TreesWithin(entries, s.IndexTrees, s.IndexBudgetBytes);
        var index = pages.Count == 0 ? null : new BinaryIndex(pages.Select(p => p.Page.Features).ToList(), trees, s.IndexBranching, s.IndexLeafSize);
        var smallIndex = pages.Count == 0 ? null : new BinaryIndex(pages.Select(p => p.Page.SmallFeatures).ToList(), trees, s.IndexBranching, s.IndexLeafSize);
        return new PageSet(pages, index, smallIndex);
    }

    /// <summary>A cell is a page's own unless another page of one of its books has much the same there.</summary>
    private const float SharedCorrelation = 0.65f;

    private const int MaxPagesComparedAll = 256;

    /// <summary>Pages sharing this many cells, and this share of their usable cells, are look-alikes.</summary>
    private const int MinCommonCells = 6;
    private const double CloseShare = 0.3;



    private static void MarkLookAlikes(List<List<ActivePage>> books)
    {
        foreach (var book in books)
        {
            for (int a = 0; a < book.Count; a++)
            {
                var sa = book[a].Page.Signature;
                for (int b = a + 1; b < book.Count; b++)
                {
                    var sb = book[b].Page.Signature;
                    if (sa.Cols != sb.Cols || sa.Rows != sb.Rows || book[a].LookAlikes.Contains(book[b]))
                    {
                        continue;
                    }
                    int common = 0, usable = 0;
                    for (int i = 0; i < sa.Count; i++)
                    {
                        usable += sa.Usable[i] ? 1 : 0;
                        common += sa.Usable[i] && sb.Usable[i] && sa.Correlation(i, sb) >= SharedCorrelation ? 1 : 0;
                    }
                    // Pages sharing only a few cells by chance are not look-alikes.
                    if (common < MinCommonCells || common < CloseShare * usable)
                    {
                        continue;
                    }
                    book[a].LookAlikes.Add(book[b]);
                    book[b].LookAlikes.Add(book[a]);
                }
            }
        }
        foreach (var p in books.SelectMany(b => b).Distinct())
        {
            var sig = p.Page.Signature;
            var order = p.LookAlikes.OrderByDescending(o => Enumerable.Range(0, sig.Count).Count(i => sig.Usable[i] && o.Page.Signature.Usable[i] && sig.Correlation(i, o.Page.Signature) >= SharedCorrelation)).ToList();
            p.LookAlikes.Clear();
            p.LookAlikes.AddRange(order);
            p.Shared.Clear();
            foreach (var o in order)
            {
                p.Shared.Add(Enumerable.Range(0, sig.Count).Select(i => sig.Correlation(i, o.Page.Signature)).ToArray());
            }
        }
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
