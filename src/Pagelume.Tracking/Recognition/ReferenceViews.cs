using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Prepares a reference page for oblique views: besides the frontal image, it renders the page as a
/// camera would see it at steep tilts in several directions, finds features in each rendered view
/// and maps them back onto the page. A steeply tilted page in a frame then meets descriptors that were
/// computed on a similarly foreshortened image.
/// </summary>
internal static class ReferenceViews
{
    /// <summary>Tilt (degrees) and tilt-axis directions of the simulated views.</summary>
    internal static readonly (double Tilt, double[] Axes)[] ViewSet =
    {
        (40, new double[] { 0, 45, 90, 135 }),
        (55, new double[] { 0, 30, 60, 90, 120, 150 }),
        (66, new double[] { 0, 22.5, 45, 67.5, 90, 112.5, 135, 157.5 }),
        (74, new double[] { 0, 18, 36, 54, 72, 90, 108, 126, 144, 162 }),
        (80, new double[] { 0, 15, 30, 45, 60, 75, 90, 105, 120, 135, 150, 165 }),
    };

    public static PageFeatures Build(Mat workGray, int frontalFeatures = 1000, int obliqueFeatures = 300)
    {
        var xs = new List<float>();
        var ys = new List<float>();
        var ds = new List<ulong>();
        using (var orb = new OrbExtractor(frontalFeatures, fastThreshold: 10))
        {
            int n = orb.Extract(workGray, null, out var pts, out var desc);
            for (int i = 0; i < n; i++)
            {
                xs.Add(pts[i].X);
                ys.Add(pts[i].Y);
            }
            ds.AddRange(desc);
        }
        using var orbView = new OrbExtractor(obliqueFeatures, fastThreshold: 10);
        using var soft = new Mat();
        // Rendering at a steep angle compresses the page; a little blur first keeps it from aliasing.
        Cv2.GaussianBlur(workGray, soft, new Size(0, 0), 0.8);
        foreach (var (tilt, axes) in ViewSet)
        {
            foreach (double axis in axes)
            {
                AddView(soft, orbView, new ViewPose(TiltDegrees: tilt, TiltAxisDegrees: axis), xs, ys, ds);
            }
        }
        return new PageFeatures(xs.ToArray(), ys.ToArray(), ds.ToArray());
    }

    /// <summary>
    /// Features of the page shrunk below the smallest level of the frontal features' pyramid (the
    /// working image's side over 1.2^8, about 150 px, and under): a page held far from the camera
    /// has its features only there. They are cheap to make, so they are made when a dataset is
    /// loaded and older datasets gain them too.
    /// </summary>
    public static PageFeatures SmallViews(Mat workGray)
    {
        var xs = new List<float>();
        var ys = new List<float>();
        var ds = new List<ulong>();
        int side = Math.Max(workGray.Width, workGray.Height);
        using var orb = new OrbExtractor(SmallViewFeatures, fastThreshold: 8, levels: 1, edgeThreshold: 8);
        using var small = new Mat();
        foreach (int target in SmallViewSides)
        {
            double k = target / (double)side;
            if (k >= 1)
            {
                continue;
            }
            Cv2.Resize(workGray, small, new Size(Math.Max(1, (int)Math.Round(workGray.Width * k)), Math.Max(1, (int)Math.Round(workGray.Height * k))), 0, 0, InterpolationFlags.Area);
            double kx = small.Width / (double)workGray.Width, ky = small.Height / (double)workGray.Height;
            int n = orb.Extract(small, null, out var pts, out var desc);
            for (int i = 0; i < n; i++)
            {
                xs.Add((float)(pts[i].X / kx));
                ys.Add((float)(pts[i].Y / ky));
            }
            ds.AddRange(desc);
        }
        return new PageFeatures(xs.ToArray(), ys.ToArray(), ds.ToArray());
    }

    /// <summary>Longer sides (px) of the shrunk views: the frontal pyramid's steps carried on down to about 85 px.</summary>
    internal static readonly int[] SmallViewSides = { 149, 124, 103, 86 };

    private const int SmallViewFeatures = 500;

    private static void AddView(Mat page, OrbExtractor orb, ViewPose pose, List<float> xs, List<float> ys, List<ulong> ds)
    {
        int w = page.Width, h = page.Height;
        int side = Math.Max(w, h);
        var k = CameraIntrinsics.FromFieldOfView(side * 2, side * 2, 50);
        var hv = PlanarView.PageToFrame(w, h, pose with { Distance = 1.6 }, k);
        var quad = hv.MapRect(0, 0, w, h);
        double minX = quad.Min(p => p.X), minY = quad.Min(p => p.Y);
        double maxX = quad.Max(p => p.X), maxY = quad.Max(p => p.Y);
        // Scale the view so its longer side matches the page's: same detail, fewer pixels lost.
        double s = side / Math.Max(maxX - minX, maxY - minY);
        var fit = new Homography(s, 0, -minX * s, 0, s, -minY * s, 0, 0, 1);
        var full = fit * hv;
        int vw = (int)Math.Ceiling((maxX - minX) * s) + 1, vh = (int)Math.Ceiling((maxY - minY) * s) + 1;
        using var view = new Mat();
        using var hm = full.ToMat();
        Cv2.WarpPerspective(page, view, hm, new Size(vw, vh), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(vh, vw, MatType.CV_8UC1, Scalar.All(0));
        var poly = full.MapRect(0, 0, w, h).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
        Cv2.FillConvexPoly(mask, poly, Scalar.All(255));
        Cv2.Erode(mask, mask, null, iterations: 4);
        int n = orb.Extract(view, mask, out var pts, out var desc);
        var back = full.Inverse();
        for (int i = 0; i < n; i++)
        {
            var p = back.Map(pts[i].X, pts[i].Y);
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h)
            {
                continue;
            }
            xs.Add((float)p.X);
            ys.Add((float)p.Y);
            for (int j = 0; j < PageFeatures.WordsPerDescriptor; j++)
            {
                ds.Add(desc[(i * PageFeatures.WordsPerDescriptor) + j]);
            }
        }
    }
}
