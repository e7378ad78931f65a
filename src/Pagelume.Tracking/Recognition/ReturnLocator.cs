using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Where a page that left the view has come back to: a hand brings it back much as it was held, but
/// rarely to the same spot. The page as it was last held is slid over a small copy of the frame,
/// where a smear of tens of pixels shrinks to a few and the page's layout still stands out.
/// </summary>
internal static class ReturnLocator
{
    /// <summary>The frame's scale for the search.</summary>
    private const double Small = 0.25;

    /// <summary>Correlation under which no place is taken for the page.</summary>
    private const double MinScore = 0.35;

    /// <summary>The held pose moved to where the page looks most alike in this frame; false when nowhere is alike enough.</summary>
    public static bool TryLocate(Mat gray, PageReference reference, Homography held, out Homography moved)
    {
        moved = held;
        int fw = (int)Math.Round(gray.Width * Small), fh = (int)Math.Round(gray.Height * Small);
        if (fw < 16 || fh < 16)
        {
            return false;
        }
        var toSmall = Homography.Scale(Small, Small) * held;
        int w0 = reference.Widths[0], h0 = reference.Heights[0];
        var quad = toSmall.MapRect(0, 0, w0, h0);
        if (!held.KeepsRectInFront(0, 0, w0, h0) || !Quad.IsConvex(quad))
        {
            return false;
        }
        int x0 = (int)Math.Floor(quad.Min(p => p.X)), y0 = (int)Math.Floor(quad.Min(p => p.Y));
        int x1 = (int)Math.Ceiling(quad.Max(p => p.X)), y1 = (int)Math.Ceiling(quad.Max(p => p.Y));
        int tw = x1 - x0, th = y1 - y0;
        // A page too small to show its layout here, or larger than the frame, is left to the detector.
        if (tw < 12 || th < 12 || tw > fw || th > fh)
        {
            return false;
        }
        using var template = new Mat();
        using var mask = new Mat();
        var place = new Homography(1, 0, -x0, 0, 1, -y0, 0, 0, 1) * toSmall;
        using (var hm = place.ToMat())
        using (var white = new Mat(reference.Images[0].Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpPerspective(reference.Images[0], template, hm, new Size(tw, th), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
            Cv2.WarpPerspective(white, mask, hm, new Size(tw, th), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        }
        using var frameSmall = new Mat();
        Cv2.Resize(gray, frameSmall, new Size(fw, fh), 0, 0, InterpolationFlags.Area);
        // The page may come back partly out of view: the frame is widened by half the page each way.
        int px = tw / 2, py = th / 2;
        using var padded = new Mat();
        var mean = Cv2.Mean(frameSmall);
        Cv2.CopyMakeBorder(frameSmall, padded, py, py, px, px, BorderTypes.Constant, mean);
        using var score = new Mat();
        Cv2.MatchTemplate(padded, template, score, TemplateMatchModes.CCoeffNormed, mask);
        Cv2.PatchNaNs(score, 0);
        Cv2.MinMaxLoc(score, out _, out double best, out _, out Point at);
        if (!double.IsFinite(best) || best < MinScore)
        {
            return false;
        }
        double dx = (at.X - px - x0) / Small, dy = (at.Y - py - y0) / Small;
        moved = new Homography(1, 0, dx, 0, 1, dy, 0, 0, 1) * held;
        return true;
    }
}
