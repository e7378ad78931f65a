using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Finds pages in one frame: ORB features on the frame's pyramid, each matched once against the
/// single index of all active pages, votes per page, then RANSAC homography, geometric checks and
/// alignment against the reference for the best-voted pages.
/// </summary>
internal sealed class PageDetector : IDisposable
{
    private readonly RecognitionSettings settings;
    private readonly OrbExtractor orb;
    private readonly PriorityQueue<int, int> heap = new();

    public PageDetector(RecognitionSettings settings)
    {
        this.settings = settings;
        orb = new OrbExtractor(settings.FrameFeatures, settings.FastThreshold);
    }

    /// <param name="exclude">Pages already tracked, which need no detection.</param>
    public List<PageDetection> Detect(Mat frameGray, PageSet set, ISet<int>? exclude = null)
    {
        var found = new List<PageDetection>();
        if (set.Index is null || set.Index.Count == 0)
        {
            return found;
        }
        double scale = Math.Min(1.0, settings.DetectionSide / (double)Math.Max(frameGray.Width, frameGray.Height));
        using var small = new Mat();
        var img = frameGray;
        if (scale < 1.0)
        {
            Cv2.Resize(frameGray, small, new Size((int)Math.Round(frameGray.Width * scale), (int)Math.Round(frameGray.Height * scale)), 0, 0, InterpolationFlags.Area);
            img = small;
            scale = small.Width / (double)frameGray.Width;
        }
        int n = orb.Extract(img, null, out var pts, out var desc);
        if (n < settings.MinInliers)
        {
            return found;
        }
        var index = set.Index;
        var votes = new Dictionary<int, List<(Point2d Ref, Point2d Frame)>>();
        for (int i = 0; i < n; i++)
        {
            var m = index.Query(desc, i * PageFeatures.WordsPerDescriptor, settings.SearchLeaves, 10f, heap);
            if (m.Entry < 0 || m.Distance > settings.MaxHamming || m.Distance >= settings.Ratio * m.SecondDistance)
            {
                continue;
            }
            int page = index.Owner(m.Entry);
            if (exclude is not null && exclude.Contains(page))
            {
                continue;
            }
            if (!votes.TryGetValue(page, out var list))
            {
                votes[page] = list = new List<(Point2d, Point2d)>();
            }
            list.Add((new Point2d(index.X(m.Entry), index.Y(m.Entry)), new Point2d(pts[i].X / scale, pts[i].Y / scale)));
        }
        int top = votes.Count == 0 ? 0 : votes.Max(v => v.Value.Count);
        // Wrong pages collect a few chance matches each; only pages well above that are worth a RANSAC.
        int floor = Math.Max(settings.MinVotes, (int)(top * 0.3));
        foreach (var (page, matches) in votes.Where(v => v.Value.Count >= floor).OrderByDescending(v => v.Value.Count).Take(settings.MaxCandidates))
        {
            if (TryVerify(frameGray, set.Pages[page], matches, scale, out var h, out int inliers))
            {
                found.Add(new PageDetection(page, h, inliers));
            }
        }
        // Best supported first: the first answer is the likeliest page.
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    private bool TryVerify(Mat frameGray, ActivePage page, List<(Point2d Ref, Point2d Frame)> matches, double scale, out Homography h, out int inliers)
    {
        h = Homography.Identity;
        inliers = 0;
        using var mask = new Mat();
        // The threshold is in full-frame pixels; at detection scale it is 3 px.
        using var hm = Cv2.FindHomography(matches.Select(m => m.Ref), matches.Select(m => m.Frame), HomographyMethods.Rho, 3.0 / scale, mask, 2000, 0.995);
        if (!Homography.TryFromMat(hm, out var h0))
        {
            return false;
        }
        inliers = Cv2.CountNonZero(mask);
        if (inliers < settings.MinInliers)
        {
            return false;
        }
        var work = page.Page.WorkImage;
        if (!Plausible(h0, work.Width, work.Height, frameGray.Width, frameGray.Height))
        {
            return false;
        }
        if (!PageAligner.TryAlign(frameGray, page.Page.Reference, h0, 3, out var h1, out _))
        {
            return false;
        }
        if (!Plausible(h1, work.Width, work.Height, frameGray.Width, frameGray.Height))
        {
            return false;
        }
        h = h1;
        return true;
    }

    /// <summary>A page image that is convex, in front of the camera, not tiny and not absurdly stretched.</summary>
    internal static bool Plausible(Homography h, int w, int ht, int frameW, int frameH)
    {
        if (!h.IsFinite || !h.KeepsRectInFront(0, 0, w, ht))
        {
            return false;
        }
        var q = h.MapRect(0, 0, w, ht);
        if (!Quad.IsConvex(q))
        {
            return false;
        }
        double area = Quad.Area(q);
        if (area < 400 || area > 50.0 * frameW * frameH)
        {
            return false;
        }
        double minSide = Quad.MinSide(q), maxSide = Quad.MaxSide(q);
        return minSide > 8 && maxSide / minSide < 25;
    }

    public void Dispose() => orb.Dispose();
}
