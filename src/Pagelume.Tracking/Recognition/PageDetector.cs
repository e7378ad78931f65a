using System.Runtime.CompilerServices;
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
    private readonly OrbExtractor close;
    private readonly SearchHeap heap = new();

    public PageDetector(RecognitionSettings settings)
    {
        this.settings = settings;
        orb = new OrbExtractor(settings.FrameFeatures, settings.FastThreshold);
        close = new OrbExtractor(CloseFeatures, settings.FastThreshold, levels: 2);
    }

    /// <summary>Features of the close look, over the frame's two finest scales.</summary>
    internal const int CloseFeatures = 2000;

    /// <summary>
    /// Ratio test and leaves per query of the close look: its budget goes mostly to what lies
    /// behind a small page, so chance matches are held back harder, and its queries are many.
    /// </summary>
    private const double CloseRatio = 0.8;
    private const int CloseLeaves = 3;

    /// <param name="exclude">Pages already tracked, which need no detection.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<PageDetection> Detect(Mat frameGray, PageSet set, ISet<int>? exclude = null)
    {
        var found = new List<PageDetection>();
        if (set.Index is null || set.Index.Count == 0)
        {
            return found;
        }
        using var small = new Mat();
        var img = DetectionImage(frameGray, small, out double scale);
        int n = orb.Extract(img, null, out var pts, out var desc);
        Search(frameGray, set, set.Index, exclude, pts, desc, n, scale, found, null);
        // Best supported first: the first answer is the likeliest page.
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    /// <summary>
    /// A closer look for a page held far away (under about 200 px), for when <see cref="Detect"/>
    /// found nothing: the frame's budget, spread over every scale and spent mostly on what lies
    /// behind, leaves such a page too few features. Here a larger budget goes to the frame's two
    /// finest scales, and each page's votes count only in the window of the frame where most of
    /// them lie, where a small page's matches are together.
    /// </summary>
    public List<PageDetection> DetectClose(Mat frameGray, PageSet set, ISet<int>? exclude = null)
    {
        var found = new List<PageDetection>();
        if (set.SmallIndex is null || set.SmallIndex.Count == 0)
        {
            return found;
        }
        using var small = new Mat();
        var img = DetectionImage(frameGray, small, out double scale);
        int n = close.Extract(img, null, out var pts, out var desc);
        Search(frameGray, set, set.SmallIndex, exclude, pts, desc, n, scale, found, img.Size());
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    /// <summary>The frame at detection size (its longer side at most the detection side), and the scale from frame to it.</summary>
    private Mat DetectionImage(Mat frameGray, Mat small, out double scale)
    {
        scale = Math.Min(1.0, settings.DetectionSide / (double)Math.Max(frameGray.Width, frameGray.Height));
        if (scale >= 1.0)
        {
            return frameGray;
        }
        Cv2.Resize(frameGray, small, new Size((int)Math.Round(frameGray.Width * scale), (int)Math.Round(frameGray.Height * scale)), 0, 0, InterpolationFlags.Area);
        scale = small.Width / (double)frameGray.Width;
        return small;
    }

    /// <summary>
    /// Matches the features once against the index, votes per page and verifies the best-voted pages.
    /// With <paramref name="window"/> (the close look's image size, for a page too small for the first
    /// pass), only the votes in each page's densest window of the image count: a small page's
    /// matches lie together, while chance matches spread over the whole frame and would drown them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Search(Mat frameGray, PageSet set, BinaryIndex? index, ISet<int>? exclude, Point2f[] pts, ulong[] desc, int n, double scale, List<PageDetection> found, Size? window)
    {
        if (n < settings.MinInliers || index is null)
        {
            return;
        }
        bool local = window is not null;
        int leaves = local ? CloseLeaves : LeavesFor(index);
        double ratio = local ? CloseRatio : settings.Ratio;
        var votes = new Dictionary<int, List<(Point2d Ref, Point2d Frame)>>();
        for (int i = 0; i < n; i++)
        {
            var m = index.Query(desc, i * PageFeatures.WordsPerDescriptor, leaves, settings.DistinctRadius, heap);
            if (m.Entry < 0 || m.Distance > settings.MaxHamming || m.Distance >= ratio * m.SecondDistance)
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
        if (local)
        {
            votes = votes.ToDictionary(v => v.Key, v => Densest(v.Value, scale, window!.Value.Width, window.Value.Height));
        }
        int top = votes.Count == 0 ? 0 : votes.Max(v => v.Value.Count);
        // Wrong pages collect a few chance matches each; only pages well above that are worth a RANSAC.
        int floor = Math.Max(settings.MinVotes, (int)(top * 0.3));
        foreach (var (page, matches) in votes.Where(v => v.Value.Count >= floor).OrderByDescending(v => v.Value.Count).Take(settings.MaxCandidates))
        {
            if (TryVerify(frameGray, set.Pages[page], matches, pts, desc, scale, local, out var h, out int inliers))
            {
                found.Add(new PageDetection(page, h, inliers));
            }
        }
    }

    /// <summary>
    /// Detection in a frame smeared by motion along <paramref name="angle"/> (radians): the frame is
    /// squeezed <paramref name="factor"/> times along the smear (a page so squeezed looks tilted, which
    /// the reference's oblique views were made for), so the smear shrinks to a few pixels and features
    /// come back; homographies come back in frame pixels.
    /// </summary>
    public List<PageDetection> DetectSmeared(Mat frameGray, PageSet set, ISet<int>? exclude, double angle, double factor)
    {
        // Rotate the smear onto x, squeeze x, rotate back: an affine map of the frame.
        double c = Math.Cos(angle), sn = Math.Sin(angle), k = 1 / factor;
        double a00 = (c * c * k) + (sn * sn), a01 = c * sn * (k - 1), a11 = (sn * sn * k) + (c * c);
        var corners = new[] { (0.0, 0.0), (frameGray.Width, 0.0), (frameGray.Width, frameGray.Height), (0.0, frameGray.Height) }
            .Select(p => ((a00 * p.Item1) + (a01 * p.Item2), (a01 * p.Item1) + (a11 * p.Item2))).ToArray();
        double minX = corners.Min(p => p.Item1), minY = corners.Min(p => p.Item2);
        int w = (int)Math.Ceiling(corners.Max(p => p.Item1) - minX), h = (int)Math.Ceiling(corners.Max(p => p.Item2) - minY);
        var squeeze = new Homography(a00, a01, -minX, a01, a11, -minY, 0, 0, 1);
        using var squeezed = new Mat();
        using (var m = new Mat(2, 3, MatType.CV_64FC1))
        {
            m.SetArray(new[] { a00, a01, -minX, a01, a11, -minY });
            Cv2.WarpAffine(frameGray, squeezed, m, new Size(w, h), InterpolationFlags.Area);
        }
        var back = squeeze.Inverse();
        return Detect(squeezed, set, exclude).Select(d => d with { WorkToFrame = back * d.WorkToFrame }).ToList();
    }

    /// <summary>Detection in the frame made <paramref name="factor"/> times smaller: a blurred page's features come back.</summary>
    public List<PageDetection> DetectSmaller(Mat frameGray, PageSet set, ISet<int>? exclude, double factor)
    {
        using var small = new Mat();
        Cv2.Resize(frameGray, small, new Size(Math.Max(8, (int)Math.Round(frameGray.Width / factor)), Math.Max(8, (int)Math.Round(frameGray.Height / factor))), 0, 0, InterpolationFlags.Area);
        var up = Homography.Scale(frameGray.Width / (double)small.Width, frameGray.Height / (double)small.Height);
        return Detect(small, set, exclude).Select(d => d with { WorkToFrame = up * d.WorkToFrame }).ToList();
    }

    /// <summary>Cells (image pixels) and window (cells) of the close look's vote count: a window holds a page up to about 190 px.</summary>
    private const int LocalCell = 32;
    private const int LocalWindow = 6;

    /// <summary>The votes inside the square window of the image that holds most of them.</summary>
    private static List<(Point2d Ref, Point2d Frame)> Densest(List<(Point2d Ref, Point2d Frame)> votes, double scale, int width, int height)
    {
        int gw = (width / LocalCell) + 1, gh = (height / LocalCell) + 1;
        // Summed counts: sum[y, x] holds the votes in cells above and left of (x, y).
        var sum = new int[gh + 1, gw + 1];
        foreach (var v in votes)
        {
            int cx = Math.Clamp((int)(v.Frame.X * scale / LocalCell), 0, gw - 1), cy = Math.Clamp((int)(v.Frame.Y * scale / LocalCell), 0, gh - 1);
            sum[cy + 1, cx + 1]++;
        }
        for (int y = 1; y <= gh; y++)
        {
            for (int x = 1; x <= gw; x++)
            {
                sum[y, x] += sum[y - 1, x] + sum[y, x - 1] - sum[y - 1, x - 1];
            }
        }
        int span = Math.Min(LocalWindow, Math.Min(gw, gh));
        int best = -1, bx = 0, by = 0;
        for (int y = 0; y + span <= gh; y++)
        {
            for (int x = 0; x + span <= gw; x++)
            {
                int c = sum[y + span, x + span] - sum[y, x + span] - sum[y + span, x] + sum[y, x];
                if (c > best)
                {
                    best = c;
                    bx = x;
                    by = y;
                }
            }
        }
        double x0 = bx * LocalCell / scale, y0 = by * LocalCell / scale, x1 = (bx + span) * LocalCell / scale, y1 = (by + span) * LocalCell / scale;
        return votes.Where(v => v.Frame.X >= x0 && v.Frame.X < x1 && v.Frame.Y >= y0 && v.Frame.Y < y1).ToList();
    }

    /// <summary>
    /// A first RANSAC on the index's matches needs only a handful of inliers to give a rough homography;
    /// with it every frame feature is matched again against the page's features near where it should
    /// lie (no ratio test needed there), which at steep views gives several times the matches. The
    /// second RANSAC and the alignment against the reference then decide.
    /// </summary>
    private bool TryVerify(Mat frameGray, ActivePage page, List<(Point2d Ref, Point2d Frame)> matches, Point2f[] pts, ulong[] desc, double scale, bool small, out Homography h, out int inliers)
    {
        h = Homography.Identity;
        inliers = 0;
        var work = page.Page.WorkImage;
        int ww = work.Width, wh = work.Height, fw = frameGray.Width, fh = frameGray.Height;
        // Thresholds are in full-frame pixels; at detection scale they are 3 px.
        if (!TryRansac(matches.Select(m => m.Ref), matches.Select(m => m.Frame), 3.0 / scale, out var h0, out int seed) ||
            seed < settings.MinSeedInliers || !Plausible(h0, ww, wh, fw, fh))
        {
            return false;
        }
        var guided = GuidedMatches(page.Page.Features, small ? page.Page.SmallFeatures : null, h0, pts, desc, scale, (int)Math.Round(fw * scale), (int)Math.Round(fh * scale));
        if (!TryRansac(guided.Select(m => m.Ref), guided.Select(m => m.Frame), 3.0 / scale, out var hg, out inliers) ||
            inliers < settings.MinInliers || !Plausible(hg, ww, wh, fw, fh))
        {
            return false;
        }
        if (!PageAligner.TryAlign(frameGray, page.Page.Reference, hg, settings.DetectionAlignIterations, out var h1, out _) || !Plausible(h1, ww, wh, fw, fh))
        {
            return false;
        }
        h = h1;
        return true;
    }

    private static bool TryRansac(IEnumerable<Point2d> src, IEnumerable<Point2d> dst, double threshold, out Homography h, out int inliers)
    {
        h = Homography.Identity;
        inliers = 0;
        var s = src.ToList();
        if (s.Count < 4)
        {
            return false;
        }
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(s, dst, HomographyMethods.Rho, threshold, mask, 2000, 0.995);
        if (!Homography.TryFromMat(hm, out h))
        {
            return false;
        }
        inliers = Cv2.CountNonZero(mask);
        return true;
    }

    // Runs a few times per frame only: without this it would stay unoptimised for many frames.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<(Point2d Ref, Point2d Frame)> GuidedMatches(PageFeatures f, PageFeatures? more, Homography workToFrame, Point2f[] pts, ulong[] desc, double scale, int imageWidth, int imageHeight)
    {
        const int cell = 6;
        const int w = PageFeatures.WordsPerDescriptor;
        int gw = (imageWidth / cell) + 1, gh = (imageHeight / cell) + 1;
        var sets = more is null ? new[] { f } : new[] { f, more };
        int total = sets.Sum(x => x.Count);
        // Page features bucketed by where the rough homography puts them (a counting sort into grid
        // cells), their descriptors copied in cell order so each cell is read as one run.
        var cellOf = new int[total];
        var start = new int[(gw * gh) + 1];
        int at = 0;
        foreach (var set in sets)
        {
            for (int j = 0; j < set.Count; j++, at++)
            {
                var q = workToFrame.Map(set.X[j], set.Y[j], out double wz);
                double x = q.X * scale, y = q.Y * scale;
                cellOf[at] = -1;
                if (!(wz > 0) || !(x >= 0) || !(y >= 0) || x >= imageWidth || y >= imageHeight)
                {
                    continue;
                }
                cellOf[at] = ((int)(y / cell) * gw) + (int)(x / cell);
                start[cellOf[at] + 1]++;
            }
        }
        for (int c = 0; c < gw * gh; c++)
        {
            start[c + 1] += start[c];
        }
        var fill = (int[])start.Clone();
        int placed = start[gw * gh];
        var memberX = new float[placed];
        var memberY = new float[placed];
        var cellDesc = new ulong[placed * w];
        at = 0;
        foreach (var set in sets)
        {
            for (int j = 0; j < set.Count; j++, at++)
            {
                if (cellOf[at] >= 0)
                {
                    int m = fill[cellOf[at]]++;
                    memberX[m] = set.X[j];
                    memberY[m] = set.Y[j];
                    Array.Copy(set.Descriptors, j * w, cellDesc, m * w, w);
                }
            }
        }
        var result = new List<(Point2d, Point2d)>(pts.Length);
        for (int i = 0; i < pts.Length; i++)
        {
            int cx = (int)(pts[i].X / cell), cy = (int)(pts[i].Y / cell);
            ulong a0 = desc[i * w], a1 = desc[(i * w) + 1], a2 = desc[(i * w) + 2], a3 = desc[(i * w) + 3];
            int best = -1, bestD = settings.MaxHamming + 8;
            for (int gy = Math.Max(0, cy - 1); gy <= Math.Min(gh - 1, cy + 1); gy++)
            {
                int row = gy * gw;
                int from = start[row + Math.Max(0, cx - 1)], to = start[row + Math.Min(gw - 1, cx + 1) + 1];
                for (int m = from; m < to; m++)
                {
                    int o = m * w;
                    int d = System.Numerics.BitOperations.PopCount(a0 ^ cellDesc[o]) + System.Numerics.BitOperations.PopCount(a1 ^ cellDesc[o + 1]) +
                        System.Numerics.BitOperations.PopCount(a2 ^ cellDesc[o + 2]) + System.Numerics.BitOperations.PopCount(a3 ^ cellDesc[o + 3]);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = m;
                    }
                }
            }
            if (best >= 0)
            {
                result.Add((new Point2d(memberX[best], memberY[best]), new Point2d(pts[i].X / scale, pts[i].Y / scale)));
            }
        }
        return result;
    }

    /// <summary>
    /// Leaves to search per query: a few more per tenfold growth of the index, whose rivals on other pages
    /// make the ratio test stricter; and more when memory allowed fewer trees than asked for.
    /// </summary>
    internal int LeavesFor(BinaryIndex index)
    {
        double decades = Math.Max(0, Math.Log10(index.Count / 100_000.0));
        double leaves = (settings.SearchLeaves + (settings.SearchLeavesPerDecade * decades)) * Math.Max(1, settings.IndexTrees) / index.Trees;
        return Math.Max(1, (int)Math.Round(leaves));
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

    public void Dispose()
    {
        orb.Dispose();
        close.Dispose();
    }
}
