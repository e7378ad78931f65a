/*
 * Finds which of a fixed set of pages a frame shows, and where, using ORB features and no state
 * carried between frames. The constructor computes keypoints and descriptors once for each page;
 * `Detect` matches a frame against them in turn and returns the index and corners of the best
 * page, or null.
 */
using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Tracking;

/// <summary>
/// The plain detector to compare with: ORB on the frontal page only, brute-force Hamming matching with
/// a ratio test against each page, RANSAC homography; the page with most inliers wins.
/// </summary>
internal sealed class BaselineDetector : IDisposable
{
    private readonly ORB orb = ORB.Create(1000);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    /// <summary>
    /// A page's position here is the `Page` number that `Detect` returns, so it follows the order
    /// of the constructor's list. The descriptor matrices belong to this object and live until
    /// `Dispose`.
    /// </summary>
    private readonly List<(KeyPoint[] Kp, Mat Desc, int W, int H)> refs = new();

    public BaselineDetector(IReadOnlyList<Mat> pages)
    {
        foreach (var p in pages)
        {
            using var gray = new Mat();
            Cv2.CvtColor(p, gray, ColorConversionCodes.BGR2GRAY);
            var desc = new Mat();
            orb.DetectAndCompute(gray, null, out var kp, desc);
            refs.Add((kp, desc, p.Width, p.Height));
            // The constructor takes ownership of the images passed in; callers must not use them
            // afterwards.
            p.Dispose();
        }
    }

    public (int Page, Point2d[] Corners)? Detect(Mat frame)
    {
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var desc = new Mat();
        orb.DetectAndCompute(gray, null, out var kp, desc);
        if (kp.Length < 10)
        {
            return null;
        }
        (int Page, Point2d[] Corners)? best = null;
        // A page needs at least 12 inliers to be named. The strict comparison below means that on
        // a tie the earlier page stays.
        int bestInliers = 11;
        for (int i = 0; i < refs.Count; i++)
        {
            var r = refs[i];
            var knn = matcher.KnnMatch(desc, r.Desc, 2);
            // Keeps a match only if it is clearly better than the runner-up: distances 30 and 40
            // pass (30 < 32), while 35 and 40 do not.
            var good = knn.Where(m => m.Length == 2 && m[0].Distance < 0.8 * m[1].Distance).Select(m => m[0]).ToList();
            if (good.Count < 10)
            {
                continue;
            }
            // Points go from page to frame, so `MapRect` on the page's full size gives its corners
            // in frame pixels.
            var src = good.Select(m => new Point2d(r.Kp[m.TrainIdx].Pt.X, r.Kp[m.TrainIdx].Pt.Y));
            var dst = good.Select(m => new Point2d(kp[m.QueryIdx].Pt.X, kp[m.QueryIdx].Pt.Y));
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 3, mask);
            if (!Homography.TryFromMat(hm, out var h))
            {
                continue;
            }
            int inl = Cv2.CountNonZero(mask);
            if (inl > bestInliers)
            {
                bestInliers = inl;
                best = (i, h.MapRect(0, 0, r.W, r.H));
            }
        }
        return best;
    }

    public void Dispose()
    {
        foreach (var r in refs)
        {
            r.Desc.Dispose();
        }
        orb.Dispose();
        matcher.Dispose();
    }
}
