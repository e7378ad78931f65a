using OpenCvSharp;
using OpenCvSharp.Features2D;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.HandHeld;

/// <summary>
/// The textbook detector to compare with: OpenCV's SIFT on the frame and on every registered page,
/// one FLANN (k-d tree) index over all pages, Lowe's ratio test (0.75) across pages, RANSAC homography
/// per page; the page with most inliers (15 at least, a plausible sheet) is named, and others only
/// where they have half its inliers and do not overlap it (two pages of an open book), as two sheets
/// cannot lie in one place.
/// </summary>
public sealed class SiftBaseline : IDisposable
{
    private const int ReferenceSide = 800;
    private readonly SIFT sift = SIFT.Create();
    private readonly FlannBasedMatcher matcher = new();
    private readonly List<(string Name, KeyPoint[] Kp, double Scale, int W, int H)> refs = new();
    private readonly List<Mat> descriptors = new();

    public SiftBaseline(IEnumerable<PageSource> pages)
    {
        foreach (var p in pages)
        {
            double s = ReferenceSide / (double)Math.Max(p.Width, p.Height);
            using var small = new Mat();
            Cv2.Resize(p.Image, small, new Size((int)Math.Round(p.Width * s), (int)Math.Round(p.Height * s)), 0, 0, InterpolationFlags.Area);
            using var gray = new Mat();
            Cv2.CvtColor(small, gray, ColorConversionCodes.BGR2GRAY);
            var desc = new Mat();
            sift.DetectAndCompute(gray, null, out var kp, desc);
            refs.Add((p.TargetName!, kp, s, p.Width, p.Height));
            descriptors.Add(desc);
        }
        matcher.Add(descriptors);
        matcher.Train();
    }

    public List<(string Name, Point2d[] Corners)> Detect(Mat frame)
    {
        var candidates = new List<(string Name, Point2d[] Corners, int Inliers)>();
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var desc = new Mat();
        sift.DetectAndCompute(gray, null, out var kp, desc);
        if (kp.Length < 8)
        {
            return new List<(string, Point2d[])>();
        }
        var byPage = new Dictionary<int, List<DMatch>>();
        foreach (var m in matcher.KnnMatch(desc, 2))
        {
            if (m.Length == 2 && m[0].Distance < 0.75 * m[1].Distance)
            {
                if (!byPage.TryGetValue(m[0].ImgIdx, out var list))
                {
                    byPage[m[0].ImgIdx] = list = new List<DMatch>();
                }
                list.Add(m[0]);
            }
        }
        foreach (var (page, good) in byPage.Where(kv => kv.Value.Count >= 12).OrderByDescending(kv => kv.Value.Count))
        {
            var r = refs[page];
            var src = good.Select(m => new Point2d(r.Kp[m.TrainIdx].Pt.X / r.Scale, r.Kp[m.TrainIdx].Pt.Y / r.Scale));
            var dst = good.Select(m => new Point2d(kp[m.QueryIdx].Pt.X, kp[m.QueryIdx].Pt.Y));
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 3, mask);
            int inliers = Cv2.CountNonZero(mask);
            if (!Homography.TryFromMat(hm, out var h) || inliers < 15)
            {
                continue;
            }
            var q = h.MapRect(0, 0, r.W, r.H);
            if (h.KeepsRectInFront(0, 0, r.W, r.H) && Quad.IsConvex(q) && Quad.Area(q) > 400)
            {
                candidates.Add((r.Name, q, inliers));
            }
        }
        var found = new List<(string Name, Point2d[] Corners)>();
        foreach (var c in candidates.OrderByDescending(c => c.Inliers))
        {
            if (found.Count == 0 || (c.Inliers >= candidates.Max(x => x.Inliers) / 2 && found.All(f => Shared(f.Corners, c.Corners) < 0.3)))
            {
                found.Add((c.Name, c.Corners));
            }
        }
        return found;
    }

    /// <summary>The share of the smaller outline that the two have in common.</summary>
    private static double Shared(Point2d[] a, Point2d[] b)
    {
        static Point2f[] Ccw(Point2d[] q)
        {
            var p = q.Select(v => new Point2f((float)v.X, (float)v.Y)).ToArray();
            return Cv2.ContourArea(p, true) < 0 ? p.Reverse().ToArray() : p;
        }
        try
        {
            double shared = Cv2.IntersectConvexConvex(Ccw(a), Ccw(b), out _, true);
            return shared / Math.Max(1, Math.Min(Quad.Area(a), Quad.Area(b)));
        }
        catch (OpenCVException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        foreach (var d in descriptors)
        {
            d.Dispose();
        }
        sift.Dispose();
        matcher.Dispose();
    }
}
