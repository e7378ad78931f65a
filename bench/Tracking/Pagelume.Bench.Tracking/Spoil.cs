/*
 * Degrades frames in place with OpenCV, each method adding one effect. MotionBlurred renders the
 * frame itself and overwrites its target, so it has to come before the others, which change a
 * frame that already exists. Glare and Hand size and place their patch from the page's corners in
 * the frame, which must be given in order around the page for the area to be right.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;

namespace Pagelume.Bench.Tracking;

/// <summary>What a hand-held camera adds to a rendered frame: motion blur, lamp glare, exposure, a hand.</summary>
internal static class Spoil
{
    /// <summary>Frame <paramref name="frame"/> averaged over the exposure while the whole view slides <paramref name="length"/> px.</summary>
    public static void MotionBlurred(VirtualPageCamera cam, long frame, Mat dst, double length, double angle)
    {
        cam.Render(frame, dst);
        // The kernel side is odd, so it has a middle pixel, and leaves a rim around the line: a
        // length of 10 gives 11 + 2 = 13. The angle is in radians.
        using var k = new Mat(new Size(((int)length | 1) + 2, ((int)length | 1) + 2), MatType.CV_32FC1, Scalar.All(0));
        var c = new Point2d(k.Width / 2.0, k.Height / 2.0);
        var d = new Point2d(Math.Cos(angle) * length / 2, Math.Sin(angle) * length / 2);
        Cv2.Line(k, new Point((int)Math.Round(c.X - d.X), (int)Math.Round(c.Y - d.Y)), new Point((int)Math.Round(c.X + d.X), (int)Math.Round(c.Y + d.Y)), Scalar.All(1), 1, LineTypes.AntiAlias);
        // Dividing by the sum makes the weights add up to 1, so the blur keeps the brightness.
        double s = Cv2.Sum(k).Val0;
        k.ConvertTo(k, MatType.CV_32FC1, 1 / s);
        Cv2.Filter2D(dst, dst, -1, k);
    }

    /// <summary>A bright specular patch on the page, burnt out at its middle.</summary>
    public static void Glare(Mat frame, Random rng, Point2d[] page)
    {
        double cx = page.Average(p => p.X), cy = page.Average(p => p.Y);
        // The side of a square with the page's area: a page of 300 by 400 px gives about 346.
        double span = Math.Sqrt(Math.Abs(Cv2.ContourArea(page.Select(p => new Point2f((float)p.X, (float)p.Y)))));
        var centre = new Point2d(cx + ((rng.NextDouble() - 0.5) * span * 0.6), cy + ((rng.NextDouble() - 0.5) * span * 0.6));
        double r = span * (0.12 + (0.12 * rng.NextDouble()));
        using var f = new Mat();
        // Adding in floating point lets values pass 255, and the conversion back to bytes clips
        // them, which burns out the middle.
        frame.ConvertTo(f, MatType.CV_32FC3);
        using var blob = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
        Cv2.Circle(blob, new Point((int)centre.X, (int)centre.Y), (int)r, Scalar.All(400), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(blob, blob, new Size(0, 0), r * 0.6);
        using var blob3 = new Mat();
        Cv2.Merge(new[] { blob, blob, blob }, blob3);
        Cv2.Add(f, blob3, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    public static void Gain(Mat frame, double gain) => frame.ConvertTo(frame, MatType.CV_8UC3, gain);

    /// <summary>A skin-toned hand shape over a share of the page.</summary>
    public static void Hand(Mat frame, Random rng, Point2d[] page, double share)
    {
        double cx = page.Average(p => p.X), cy = page.Average(p => p.Y);
        double span = Math.Sqrt(Math.Abs(Cv2.ContourArea(page.Select(p => new Point2f((float)p.X, (float)p.Y)))));
        // Share sets the scale of the ellipse, not an exact cover. With 0.1 and a page of 120,000
        // px the half-axes are 65 and 85 px, and part of the shape may fall beside the page.
        double a = Math.Sqrt(share) * span * 0.6;
        var centre = new Point((int)(cx + ((rng.NextDouble() - 0.5) * span * 0.5)), (int)(cy + ((rng.NextDouble() - 0.5) * span * 0.5)));
        Cv2.Ellipse(frame, centre, new Size((int)a, (int)(a * 1.3)), rng.NextDouble() * 180, 0, 360, new Scalar(120, 150, 200), -1, LineTypes.AntiAlias);
    }
}
