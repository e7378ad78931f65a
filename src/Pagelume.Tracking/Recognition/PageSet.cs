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
        foreach (var d in datasets)
        {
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
            }
        }
        var s = settings ?? new RecognitionSettings();
        long entries = pages.Sum(p => (long)p.Page.Features.Count);
        int trees = BinaryIndex.TreesWithin(entries, s.IndexTrees, s.IndexBudgetBytes);
        var index = pages.Count == 0 ? null : new BinaryIndex(pages.Select(p => p.Page.Features).ToList(), trees, s.IndexBranching, s.IndexLeafSize);
        return new PageSet(pages, index);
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
