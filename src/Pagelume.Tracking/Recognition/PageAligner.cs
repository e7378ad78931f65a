using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Refines a page's homography against its reference: the frame is warped back into the page's plane
/// with the current estimate, at the reference pyramid level closest to the page's size in the frame,
/// and the reference corners are followed into it by optical flow. The residual motion gives a
/// corrected homography with sub-pixel corners and no drift.
/// </summary>
internal static class PageAligner
{
    /// <param name="coarser">Octaves coarser than the page's size in the frame to align at: cheaper, a little less exact.</param>
    public static bool TryAlign(Mat frameGray, PageReference reference, Homography workToFrame, int iterations, out Homography refined, out int support, double coarser = 0)
    {
        refined = workToFrame;
        support = 0;
        var h = workToFrame;
        for (int it = 0; it < iterations; it++)
        {
            if (!AlignOnce(frameGray, reference, h, coarser, out var next, out support, out double shift))
            {
                return it > 0;
            }
            h = next;
            refined = next;
            if (shift < 0.5)
            {
                break;
            }
        }
        return true;
    }

    private static bool AlignOnce(Mat frame, PageReference reference, Homography h, double coarser, out Homography refined, out int support, out double shift)
    {
        refined = h;
        support = 0;
        shift = 0;
        int w0 = reference.Widths[0], h0 = reference.Heights[0];
        var quad = h.MapRect(0, 0, w0, h0);
        if (!h.KeepsRectInFront(0, 0, w0, h0) || !Quad.IsConvex(quad))
        {
            return false;
        }
        // The level whose size is nearest the page's extent in the frame, so neither image is blurred much more.
        double extent = Math.Sqrt(Quad.Area(quad) / (w0 * (double)h0)) * w0;
        // The level nearest the page's extent in the frame (in octaves), so neither image is much blurrier.
        var widths = reference.Widths;
        int level = 0;
        while (level + 1 < PageReference.Levels && widths[level + 1] >= extent / (1.41 * Math.Pow(2, coarser)))
        {
            level++;
        }
        var refImg = reference.Images[level];
        var pts = reference.Points[level];
        int rw = widths[level], rh = reference.Heights[level];
        if (pts.Length < 8)
        {
            return false;
        }
        double s = widths[0] / (double)rw;
        var levelToFrame = h * Homography.Scale(s, s);
        using var rect = new Mat();
        using (var hm = levelToFrame.ToMat())
        {
            Cv2.WarpPerspective(frame, rect, hm, refImg.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }
        NormaliseTo(rect, refImg);
        var src = new List<Point2d>(pts.Length);
        var dst = new List<Point2d>(pts.Length);
        Follow(refImg, rect, pts, s, levelToFrame, src, dst);
        if (src.Count < pts.Length / 2)
        {
            // Uneven light (a glare's halo, a lamp's falloff, vignetting) leaves part of the page
            // unlike in brightness, and the few points left there fit a pose that bends the rest:
            // follow the two with their slow brightness changes taken out, if that follows more.
            using var a = Detail(refImg);
            using var b = Detail(rect);
            var detailSrc = new List<Point2d>(pts.Length);
            var detailDst = new List<Point2d>(pts.Length);
            Follow(a, b, pts, s, levelToFrame, detailSrc, detailDst);
            if (detailSrc.Count > src.Count)
            {
                src = detailSrc;
                dst = detailDst;
            }
        }
        if (src.Count < Math.Max(8, pts.Length / 5))
        {
            return false;
        }
        // A level pixel spans this many frame pixels; the inlier threshold follows it.
        double pixel = Math.Max(1.0, extent / rw);
        using var mask = new Mat();
        using var hmNew = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 1.5 * pixel, mask, 500, 0.995);
        if (!Homography.TryFromMat(hmNew, out var hn))
        {
            return false;
        }
        support = Cv2.CountNonZero(mask);
        if (support < Math.Max(8, src.Count / 3))
        {
            return false;
        }
        var nq = hn.MapRect(0, 0, w0, h0);
        if (!Quad.IsConvex(nq))
        {
            return false;
        }
        shift = Quad.MeanCornerError(quad, nq);
        refined = hn;
        return true;
    }

    /// <summary>The reference's points followed into the warped frame: pairs of page and frame points that moved plausibly.</summary>
    private static void Follow(Mat refImg, Mat rect, Point2f[] pts, double s, Homography levelToFrame, List<Point2d> src, List<Point2d> dst)
    {
        int rw = refImg.Width, rh = refImg.Height;
        var next = (Point2f[])pts.Clone();
        Cv2.CalcOpticalFlowPyrLK(refImg, rect, pts, ref next, out byte[] status, out float[] err,
            new Size(17, 17), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.03), OpticalFlowFlags.UseInitialFlow, 1e-4);
        double maxMove = Math.Max(6, rw / 12.0);
        for (int i = 0; i < pts.Length; i++)
        {
            if (status[i] == 0 || err[i] > 25)
            {
                continue;
            }
            double dx = next[i].X - pts[i].X, dy = next[i].Y - pts[i].Y;
            if ((dx * dx) + (dy * dy) > maxMove * maxMove || next[i].X < 1 || next[i].Y < 1 || next[i].X > rw - 2 || next[i].Y > rh - 2)
            {
                continue;
            }
            src.Add(new Point2d(pts[i].X * s, pts[i].Y * s));
            dst.Add(levelToFrame.Map(next[i].X, next[i].Y));
        }
    }

    /// <summary>The image less its slow brightness changes (a wide blur of it), about mid-grey.</summary>
    private static Mat Detail(Mat gray)
    {
        using var slow = new Mat();
        Cv2.GaussianBlur(gray, slow, new Size(0, 0), 6);
        var detail = new Mat();
        Cv2.AddWeighted(gray, 1, slow, -1, 128, detail);
        return detail;
    }

    /// <summary>
    /// Matches the warped frame's mean and contrast to the reference's, so gain changes don't bias the
    /// flow; measured away from the frame's edge and from glare burnt out to white, which would set
    /// the contrast by the glare alone.
    /// </summary>
    private static void NormaliseTo(Mat rect, Mat reference)
    {
        using var valid = new Mat();
        Cv2.InRange(rect, Scalar.All(1), Scalar.All(BurntOut - 1), valid);
        if (Cv2.CountNonZero(valid) < 64)
        {
            return;
        }
        Cv2.MeanStdDev(rect, out var m1, out var s1, valid);
        Cv2.MeanStdDev(reference, out var m0, out var s0, valid);
        if (s1.Val0 < 1)
        {
            return;
        }
        double a = s0.Val0 / s1.Val0;
        rect.ConvertTo(rect, MatType.CV_8UC1, a, m0.Val0 - (a * m1.Val0));
    }

    /// <summary>Grey level from which a frame pixel counts as burnt out by glare.</summary>
    private const int BurntOut = 250;
}
