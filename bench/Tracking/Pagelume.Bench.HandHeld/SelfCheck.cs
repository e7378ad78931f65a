/*
 * Renders one sequence for each of several conditions and tests measured properties of the frames
 * against fixed thresholds. `Run` sends its checks through the local `Check`, which logs a line
 * and counts failures, so one failed check does not stop those after it. `Sampling` reads raw JPEG
 * bytes, while `Agreement` and `Sharpness` decode a frame and reduce the page area to a single
 * number. The count of failures decides the last log line and the returned exit code.
 */
using OpenCvSharp;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.HandHeld;

/// <summary>
/// Checks of the generator itself: the same script gives the same bytes, the JPEG is 4:2:0, the true
/// corners put the printed page where the frame shows it, blur grows with speed, and auto-exposure
/// recovers from a lamp step some frames late.
/// </summary>
public static class SelfCheck
{
    public static int Run(PageLibrary lib, Action<string> log)
    {
        int failures = 0;
        void Check(bool ok, string what)
        {
            log((ok ? "ok    " : "FAIL  ") + what);
            if (!ok)
            {
                failures++;
            }
        }

        var turn = HandHeldSets.For(HandHeldCondition.InstantTurn, lib)[0];
        // `Frames()` is called separately for the two lists, so the byte comparison below sets one
        // pass over the script against another.
        var a = turn.Frames().Take(5).Select(f => f.Jpeg).ToList();
        var b = turn.Frames().Take(5).Select(f => f.Jpeg).ToList();
        Check(a.Zip(b).All(p => p.First.AsSpan().SequenceEqual(p.Second)), "the same sequence renders to the same bytes");
        Check(Sampling(a[0]) == "22 11 11", $"JPEG chroma subsampled 4:2:0 (sampling factors {Sampling(a[0])})");

        // The page seen through its true corners agrees with the printed page; a few pixels off, much less.
        var still = HandHeldSets.For(HandHeldCondition.Still, lib)[0];
        var frame = still.Frames().Skip(10).First();
        var truth = frame.Pages[0];
        double right = Agreement(frame, truth.Page, truth.Corners);
        // The shift of (6, 4) moves the outline by about 7.2 px. The check is relative as well as
        // absolute: if the true corners score 0.90, the shifted ones must score below 0.75, which
        // shows that the measure reacts to small pose errors.
        double off = Agreement(frame, truth.Page, truth.Corners.Select(p => new Point2d(p.X + 6, p.Y + 4)).ToArray());
        Check(right > 0.8 && off < right - 0.15, $"true corners fit the frame (agreement {right:F2}; 6 px off {off:F2})");

        var blurred = HandHeldSets.For(HandHeldCondition.MotionBlur, lib)[0].Frames().ToList();
        // Only frames with a single, nearly fully visible page are compared, so that a second page
        // or a cropped one does not sway the sharpness. Frames with a blur from 2 to 12 px fall in
        // neither group, which keeps the two well apart.
        var fast = blurred.Where(f => f.Pages.Count == 1 && f.Pages[0].VisibleFraction > 0.9 && f.Pages[0].BlurPx > 12).ToList();
        var slow = blurred.Where(f => f.Pages.Count == 1 && f.Pages[0].VisibleFraction > 0.9 && f.Pages[0].BlurPx < 2).ToList();
        // `Average` throws on an empty sequence, so an empty group yields NaN instead. The count
        // tests below then fail the check, and the log still shows which group was empty.
        double sharpFast = fast.Select(f => Sharpness(f, f.Pages[0].Corners)).DefaultIfEmpty(double.NaN).Average();
        double sharpSlow = slow.Select(f => Sharpness(f, f.Pages[0].Corners)).DefaultIfEmpty(double.NaN).Average();
        Check(fast.Count > 0 && slow.Count > 0 && sharpFast < 0.6 * sharpSlow, $"1/30 s exposure blurs fast frames (sharpness {sharpFast:F0} moving, {sharpSlow:F0} at rest; {fast.Count} and {slow.Count} frames)");

        var lamp = HandHeldSets.For(HandHeldCondition.GlareAndLamp, lib)[0].Frames().ToList();
        // The fixed indices need a sequence of at least 56 frames. With a brightness of 100 before
        // the step, frame 31 must lie below 80 and frame 55 strictly between 85 and 115.
        double before = lamp[25].Brightness, dip = lamp[31].Brightness, after = lamp[55].Brightness;
        Check(dip < before * 0.8 && Math.Abs(after - before) < before * 0.15, $"auto-exposure recovers from the lamp step late (brightness {before:F0} → {dip:F0} → {after:F0})");
        Check(lamp.Max(f => f.Pages[0].GlareFraction) > 0.05, $"glare saturates part of the page (up to {lamp.Max(f => f.Pages[0].GlareFraction):P0})");

        var swept = HandHeldSets.For(HandHeldCondition.SweptTurn, lib)[0].Frames().ToList();
        Check(swept.Max(f => f.Pages[0].CoveredFraction) > 0.3, $"the sweeping hand covers the page (up to {swept.Max(f => f.Pages[0].CoveredFraction):P0})");
        log(failures == 0 ? "generator checks passed" : $"{failures} generator checks failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Sampling factors of the three components in the JPEG's start-of-frame marker, in hex.</summary>
    private static string Sampling(byte[] jpeg)
    {
        // Starts after the two-byte start-of-image marker. From the start-of-frame marker at `i`,
        // ten bytes (marker, length, precision, height, width, component count) come before the
        // first component. Components take three bytes, with the sampling factors in the second,
        // hence offsets 11, 14 and 17. A value of 22 means two samples across and two down.
        for (int i = 2; i + 18 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                return $"{jpeg[i + 11]:X2} {jpeg[i + 14]:X2} {jpeg[i + 17]:X2}";
            }
        }
        return "none";
    }

    /// <summary>
    /// Straightens the page out of the frame using the given corners and correlates it with the
    /// printed image at the same size. The result runs from -1 to 1, and a uniform change in
    /// brightness or contrast does not alter it.
    /// </summary>
    private static double Agreement(HandHeldFrame frame, PageSource page, Point2d[] corners)
    {
        const int w = 200, h = 283;
        using var image = frame.Decode();
        using var gray = new Mat();
        Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        Homography.TryFromRectToQuad(w, h, corners, out var hq);
        using var seen = new Mat();
        using (var m = hq.ToMat())
        {
            // `hq` maps the upright rectangle to the frame, which is the direction a warp looks
            // pixels up in. `WarpInverseMap` tells OpenCV to use the matrix as it is instead of
            // inverting it.
            Cv2.WarpPerspective(gray, seen, m, new Size(w, h), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);
        }
        using var small = new Mat();
        Cv2.Resize(page.Image, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        using var printed = new Mat();
        Cv2.CvtColor(small, printed, ColorConversionCodes.BGR2GRAY);
        using var score = new Mat();
        // Leaves out a 20 px margin, so the page's edges and the background beside them do not
        // take part. Both crops are 160 by 243, and matching images of equal size gives a single
        // score, read at (0, 0).
        var inner = new Rect(20, 20, w - 40, h - 40);
        Cv2.MatchTemplate(new Mat(seen, inner), new Mat(printed, inner), score, TemplateMatchModes.CCoeffNormed);
        return score.Get<float>(0, 0);
    }

    /// <summary>Variance of the Laplacian over the page's inner part.</summary>
    private static double Sharpness(HandHeldFrame frame, Point2d[] corners)
    {
        using var image = frame.Decode();
        using var gray = new Mat();
        Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        using var lap = new Mat();
        // A float result keeps the negative responses, which an 8-bit image would clip to zero and
        // so distort the variance.
        Cv2.Laplacian(gray, lap, MatType.CV_32F);
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        var c = new Point2d(corners.Average(p => p.X), corners.Average(p => p.Y));
        // Pulls the corners towards their mean to 70% of their distance, so a corner 100 px away
        // ends up 70 px away. This keeps the strong edge between page and background out of the
        // measure.
        var inner = corners.Select(p => new Point((int)(c.X + ((p.X - c.X) * 0.7)), (int)(c.Y + ((p.Y - c.Y) * 0.7)))).ToArray();
        Cv2.FillConvexPoly(mask, inner, Scalar.All(255));
        Cv2.MeanStdDev(lap, out _, out var sd, mask);
        return sd.Val0 * sd.Val0;
    }
}
