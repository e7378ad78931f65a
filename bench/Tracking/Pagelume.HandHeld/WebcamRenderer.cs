/*
 * Turns a scene script into JPEG frames together with the true position, cover and glare of each
 * page in them. The constructor prepares the maps that stay fixed (desk, light field, glare blob).
 * For each frame RenderFrame picks a gain, Scene averages several Layer renders over the exposure,
 * Sensor adds noise and tone, and Truths measures the result. Outlines and PageHomography supply
 * one geometry to drawing, sub-frame counting and truths, so a change in how something moves or is
 * shaped must go through them. The gain and luma lists carry state from frame to frame, so frames
 * must be rendered once each, from 0 upwards.
 */
using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.HandHeld;

/// <summary>
/// Renders a <see cref="SceneScript"/> as a webcam would: the scene in linear light (each page drawn
/// from the pyramid level with one to two page pixels per frame pixel, then a lens blur), motion blur
/// as the mean of sub-frames spread over the exposure (enough that nothing moves more than a pixel
/// between two), defocus as a disc, the lamp's falloff and vignetting, auto-exposure
/// that follows the scene a few frames late, shot and read noise growing with the analogue gain,
/// the sRGB tone curve, 8 bits and JPEG at webcam quality with 4:2:0 chroma.
/// Frames come in order (auto-exposure depends on the ones before); the same script gives the same bytes.
/// </summary>
public sealed class WebcamRenderer : IDisposable
{
    // Supersampling factor of the scene render. At 1 the page comes from the pyramid level with one to
    // two page pixels per frame pixel, and a lens blur follows; at 2 each frame pixel averages four.
    private const int Ss = 1;
    /// <summary>
    /// The exposure in milliseconds that stands for a gain of 1 when the analogue gain is 1; a gain
    /// of 0.5 then asks for 14 ms.
    /// </summary>
    private const double RefExposureMs = 28;
    /// <summary>
    /// Mean linear luma that auto-exposure steers to. An even grey at 0.2 leaves ToneCurve as level
    /// 123.
    /// </summary>
    private const double AeTarget = 0.2;
    // Skin, linear BGR.
    private static readonly Scalar SkinColour = new(0.20, 0.30, 0.55);

    /// <summary>
    /// The script's delegates are evaluated again for each sub-frame and truth, so they must give
    /// the same answer for the same time.
    /// </summary>
    private readonly SceneScript script;
    /// <summary>
    /// k1 projects to frame pixels and kss to the supersampled render; truths use k1 and drawing
    /// uses kss, and the two differ only by the factor Ss.
    /// </summary>
    private readonly CameraIntrinsics k1;
    private readonly CameraIntrinsics kss;
    private readonly Mat background;
    private readonly Mat field;
    private readonly Mat glareBlob;
    /// <summary>
    /// Both lists gain one entry per rendered frame and are indexed by frame number: measured holds
    /// the luma Sensor returned, gains the gain auto-exposure asked for, before exposure and
    /// analogue limits.
    /// </summary>
    private readonly List<double> measured = new();
    private readonly List<double> gains = new();

    /// <summary>
    /// The clutter is only read while the background is painted, and no reference to it is kept.
    /// The script's pages are different: their images and pyramids are read at each frame, so they
    /// must stay undisposed until rendering ends.
    /// </summary>
    public WebcamRenderer(SceneScript script, IReadOnlyList<Mat>? clutter = null)
    {
        this.script = script;
        k1 = CameraIntrinsics.FromFieldOfView(script.Width, script.Height, 60);
        kss = k1.ScaledTo(script.Width * Ss, script.Height * Ss);
        background = Background(script.Seed, script.Width * Ss, script.Height * Ss, clutter ?? Array.Empty<Mat>());
        field = LightField(script.Seed, script.Width, script.Height);
        glareBlob = GlareBlob();
    }

    public CameraIntrinsics Intrinsics => k1;

    /// <summary>Homography from page pixels to frame pixels (of camera k) of a sheet at time t; null while it is away.</summary>
    public static Homography? PageToFrame(ScenePage p, double t, CameraIntrinsics k) =>
        p.Content(t) is { } page ? PageHomography(p, page, t, k) : null;

    /// <summary>
    /// Lazy: a frame is rendered when the caller asks for it. Go through the sequence once per
    /// renderer, because a second pass would append to gains and measured, whose positions have to
    /// match the frame numbers.
    /// </summary>
    public IEnumerable<HandHeldFrame> Frames()
    {
        for (int i = 0; i < script.Frames; i++)
        {
            yield return RenderFrame(i);
        }
    }

    private HandHeldFrame RenderFrame(int i)
    {
        double t = i / script.Fps;
        double lamp = script.Lamp(t);
        // Auto-exposure: the gain aims at what an earlier frame measured (the camera's delay).
        double g;
        // Frame 0 has no history, so a noiseless probe of the scene at one instant, lit by the
        // field and the lamp, sets a gain that puts its luma on target. A probe luma of 0.1 gives
        // a gain of 2. The floor of 1e-4 keeps a black scene from dividing by zero.
        if (i == 0)
        {
            using var probe = Scene(t, 0, 1);
            using var small = Down(probe);
            Cv2.Multiply(small, field, small, lamp);
            g = AeTarget / Math.Max(1e-4, Luma(small));
        }
        else
        {
            g = gains[^1];
            // Until the delay has passed there is nothing to react to and the previous gain is
            // held; with a delay of 2, frame 1 repeats frame 0's gain and frame 2 is the first to
            // correct.
            int j = i - script.AeDelay;
            if (j >= 0)
            {
                // The gain that would have put frame j on target. The step is taken as a ratio, so
                // brightening and darkening go at the same pace: from gain 1 with luma 0.1, want
                // is 2, and a rate of 0.2 moves the gain to 2^0.2, about 1.15.
                double want = gains[j] * AeTarget / Math.Max(1e-4, measured[j]);
                g *= Math.Pow(want / g, script.AeRate);
            }
        }
        // Exposure time is used first and analogue gain makes up what is missing. With a gain of 2
        // and a limit of 33.3 ms, 56 ms is wanted, so texp is 33.3, analog 1.68 and effective 2
        // again. When a clamp bites, effective differs from g and the frame comes out darker or
        // brighter than asked.
        double texp = script.FixedExposureMs ?? Math.Clamp(g * RefExposureMs, 0.25, script.MaxExposureMs);
        double analog = Math.Clamp(g * RefExposureMs / texp, 1, 16);
        double effective = texp / RefExposureMs * analog;
        // Stores the requested gain and not the effective one, as the correction above works on
        // this same quantity.
        gains.Add(g);

        double span = texp / 1000.0;
        int n = SubFrames(t, span);
        using var scene = Scene(t, span, n);
        using var frame = Down(scene);
        // Both blurs run on linear light before noise and tone are applied, so bright spots spread
        // as light does and the noise itself stays unblurred.
        if (script.Defocus > 0.3)
        {
            using var disc = Disc(script.Defocus);
            Cv2.Filter2D(frame, frame, -1, disc, null, 0, BorderTypes.Reflect);
        }
        // The lens's own blur (a webcam's optics and demosaicing are never sharper than this).
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.55);
        Cv2.Multiply(frame, field, frame, lamp * effective);
        using var eight = new Mat(frame.Size(), MatType.CV_8UC3);
        // The noise seed depends only on the script's seed and the frame number, so noise changes
        // from frame to frame yet repeats from run to run. Sensor also fills eight, which Truths
        // reads next; this order must stay.
        measured.Add(Sensor(frame, eight, analog, (uint)((script.Seed * 7919) + i + 1)));
        var truths = Truths(t, eight, texp);
        Cv2.ImEncode(".jpg", eight, out byte[] jpeg,
            new ImageEncodingParam(ImwriteFlags.JpegQuality, script.JpegQuality),
            // IMWRITE_JPEG_SAMPLING_FACTOR (7): 4:2:0, as webcams send.
            new ImageEncodingParam((ImwriteFlags)7, 0x221111));
        using var gray = new Mat();
        Cv2.CvtColor(eight, gray, ColorConversionCodes.BGR2GRAY);
        return new HandHeldFrame(i, t, jpeg, truths, texp, analog, Cv2.Mean(gray).Val0, lamp);
    }

    /// <summary>Enough sub-frames that nothing moves more than about a pixel between two of them.</summary>
    private int SubFrames(double t, double span)
    {
        if (span <= 0)
        {
            return 1;
        }
        double move = 0;
        // Compares each outline point at the start of the exposure with the same point at its end.
        // This works because the shape builders return a fixed number of points in a fixed order.
        foreach (var poly in Outlines(t - (span / 2), k1).Zip(Outlines(t + (span / 2), k1)))
        {
            int m = Math.Min(poly.First.Count, poly.Second.Count);
            for (int j = 0; j < m; j++)
            {
                move = Math.Max(move, poly.First[j].DistanceTo(poly.Second[j]));
            }
        }
        // A travel of 4 pixels gives 5 + 1 = 6 sub-frames. The cap of 40 bounds the cost and is
        // reached once the travel exceeds 30.4 pixels; much faster motion is then sampled more
        // coarsely.
        return Math.Clamp((int)Math.Ceiling(move / 0.8) + 1, 1, 40);
    }

    /// <summary>The scene's radiance over an exposure: the mean of n sub-frames over [t − span/2, t + span/2], at twice the frame size.</summary>
    private Mat Scene(double t, double span, int n)
    {
        // The clone belongs to the caller, who disposes it, and the shared background stays
        // untouched. It has Ss times the frame's width and height.
        var result = background.Clone();
        // The bounding box of everything that moves, over the whole exposure.
        var pts = new List<Point2d>();
        for (int j = 0; j < n; j++)
        {
            foreach (var poly in Outlines(Sub(t, span, j, n), kss))
            {
                pts.AddRange(poly);
            }
        }
        if (pts.Count == 0)
        {
            return result;
        }
        // The 3-pixel margin leaves room for interpolated and smoothed edges, and clamping keeps
        // the region inside the image. Drawing only this box saves warping the whole frame for
        // each sub-frame.
        int x0 = Math.Max(0, (int)Math.Floor(pts.Min(p => p.X)) - 3), y0 = Math.Max(0, (int)Math.Floor(pts.Min(p => p.Y)) - 3);
        int x1 = Math.Min(result.Width, (int)Math.Ceiling(pts.Max(p => p.X)) + 3), y1 = Math.Min(result.Height, (int)Math.Ceiling(pts.Max(p => p.Y)) + 3);
        // Also catches things wholly outside the frame, where the clamped box has a negative size.
        if (x1 - x0 < 2 || y1 - y0 < 2)
        {
            return result;
        }
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        using var sum = new Mat(roi.Size, MatType.CV_32FC4, Scalar.All(0));
        using var layer = new Mat(roi.Size, MatType.CV_32FC4);
        for (int j = 0; j < n; j++)
        {
            layer.SetTo(Scalar.All(0));
            Layer(Sub(t, span, j, n), roi, layer);
            Cv2.Add(sum, layer, sum);
        }
        // Mean over the sub-frames: background · (1 − mean coverage) + mean premultiplied colour.
        var ch = Cv2.Split(sum);
        using var colour = new Mat();
        Cv2.Merge(new[] { ch[0], ch[1], ch[2] }, colour);
        using var keep = new Mat();
        // If an opaque page covers a pixel in 1 of 4 sub-frames, the alpha sum is 1 and keep is
        // 0.75: three quarters of the desk shows through, and the page adds a quarter of its
        // colour below.
        ch[3].ConvertTo(keep, MatType.CV_32FC1, -1.0 / n, 1);
        using var keep3 = new Mat();
        Cv2.Merge(new[] { keep, keep, keep }, keep3);
        foreach (var c in ch)
        {
            c.Dispose();
        }
        // A view on result's own pixels. The operations below keep its size and type, so they
        // write straight into result.
        using var region = new Mat(result, roi);
        Cv2.Multiply(region, keep3, region);
        Cv2.ScaleAdd(colour, 1.0 / n, region, region);
        return result;
    }

    /// <summary>
    /// Samples the middle of n equal slices: four sub-frames fall at −3/8, −1/8, +1/8 and +3/8 of
    /// the span around t. This keeps their mean at t, the instant the truths describe.
    /// </summary>
    private static double Sub(double t, double span, int j, int n) => n <= 1 ? t : t - (span / 2) + (span * (j + 0.5) / n);

    /// <summary>Pages, glare and skin at one instant, premultiplied BGRA over the region.</summary>
    private void Layer(double t, Rect roi, Mat layer)
    {
        // Applied last in each product, it moves render coordinates so that the region's corner
        // becomes (0, 0).
        var shift = new Homography(1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1);
        bool glared = false;
        // List order is depth order: each page covers the earlier ones together with the hands
        // holding them.
        foreach (var p in script.Pages)
        {
            var page = p.Content(t);
            if (page is null)
            {
                continue;
            }
            var h = PageHomography(p, page, t, kss);
            var corners = h.MapRect(0, 0, page.Width, page.Height);
            // Render pixels per page pixel, as the root of the area ratio, so one value serves a
            // tilted page; the floor keeps the logarithm below finite for a page seen edge-on.
            double scale = Math.Sqrt(Math.Max(1e-9, Quad.Area(corners) / (page.Width * (double)page.Height)));
            var levels = page.Linear;
            // A page 1600 pixels wide seen 500 wide has scale 0.3125; log2(3.2) is 1.68, so level
            // 1 (800 wide) is used, at 1.6 of its pixels per render pixel. An enlarged page gives
            // a negative logarithm and is clamped to level 0.
            int l = Math.Clamp((int)Math.Floor(Math.Log2(1 / scale)), 0, levels.Length - 1);
            var src = levels[l];
            // Read from right to left: level pixels to page pixels, to the render, to the region.
            // The ratio uses the level's real size, as halving an odd size rounds.
            var hl = shift * h * Homography.Scale(page.Width / (double)src.Width, page.Height / (double)src.Height);
            using var warped = new Mat();
            using (var m = hl.ToMat())
            {
                Cv2.WarpPerspective(src, warped, m, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            }
            // Glare falls on the first page present at this instant and on no other.
            if (script.Glare is { } gs && !glared)
            {
                glared = true;
                var (u, v) = gs.Centre(t);
                double r = gs.Radius * page.Width;
                // The blob image spans ±3 radii around its centre.
                double bs = 6 * r / glareBlob.Width;
                var hb = shift * h * new Homography(bs, 0, (u * page.Width) - (3 * r), 0, bs, (v * page.Height) - (3 * r), 0, 0, 1);
                using var spot = new Mat();
                using (var m = hb.ToMat())
                {
                    Cv2.WarpPerspective(glareBlob, spot, m, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
                }
                using var alpha = warped.ExtractChannel(3);
                // Multiplying by the page's alpha keeps the spot on the sheet. It is then added
                // with zero alpha, so it brightens the page without changing its coverage, and it
                // comes before the grip so that skin hides it.
                Cv2.Multiply(spot, alpha, spot, gs.Strength);
                using var zero = new Mat(roi.Size, MatType.CV_32FC1, Scalar.All(0));
                using var spot4 = new Mat();
                Cv2.Merge(new[] { spot, spot, spot, zero }, spot4);
                Cv2.Add(warped, spot4, warped);
            }
            Over(layer, warped);
            if (p.Grip != Grip.None)
            {
                Skin(layer, roi, GripOutlines(p, page, h));
            }
        }
        // Drawn after the pages, so the passing hand covers them all; its position is in frame
        // pixels and is scaled by Ss.
        if (script.Sweep is { } sw && sw.Centre(t) is { } c)
        {
            Skin(layer, roi, HandOutlines(new Point2d(c.X * Ss, c.Y * Ss), sw.PalmWidth * Ss, sw.AngleDegrees), feather: 1.5);
        }
    }

    /// <summary>layer = front + layer · (1 − front alpha).</summary>
    private static void Over(Mat layer, Mat front)
    {
        // Holds only for premultiplied colour: front's colour is added as it is, without another
        // multiplication by its alpha.
        using var a = front.ExtractChannel(3);
        using var inv = new Mat();
        a.ConvertTo(inv, MatType.CV_32FC1, -1, 1);
        using var inv4 = new Mat();
        Cv2.Merge(new[] { inv, inv, inv, inv }, inv4);
        Cv2.Multiply(layer, inv4, layer);
        Cv2.Add(layer, front, layer);
    }

    /// <summary>
    /// Fills the outlines as one flat-coloured shape and lays it over the layer. A feather above 0
    /// softens the edge by a blur of that sigma.
    /// </summary>
    private static void Skin(Mat layer, Rect roi, List<List<Point2d>> outlines, double feather = 0)
    {
        using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        // Eighths of a pixel, matching the shift of 3 passed to FillPoly, so a slowly moving hand
        // does not jump by whole pixels.
        var polys = outlines.Select(o => o.Select(p => new Point((int)Math.Round((p.X - roi.X) * 8), (int)Math.Round((p.Y - roi.Y) * 8))).ToArray()).ToArray();
        // One call per outline, because FillPoly treats outlines passed together by the even-odd
        // rule and would leave holes where finger and palm overlap.
        foreach (var poly in polys)
        {
            Cv2.FillPoly(mask, new[] { poly }, Scalar.All(255), LineTypes.AntiAlias, 3);
        }
        if (feather > 0)
        {
            Cv2.GaussianBlur(mask, mask, new Size(0, 0), feather);
        }
        using var a = new Mat();
        mask.ConvertTo(a, MatType.CV_32FC1, 1 / 255.0);
        using var b = new Mat();
        using var g = new Mat();
        using var r = new Mat();
        // Colour times alpha gives the premultiplied values that Over expects.
        a.ConvertTo(b, MatType.CV_32FC1, SkinColour.Val0);
        a.ConvertTo(g, MatType.CV_32FC1, SkinColour.Val1);
        a.ConvertTo(r, MatType.CV_32FC1, SkinColour.Val2);
        using var front = new Mat();
        Cv2.Merge(new[] { b, g, r, a }, front);
        Over(layer, front);
    }

    /// <summary>
    /// Maps page pixels to pixels of camera k. A single sheet leaves this to its pose; for an open
    /// book the pose describes the spine, and each page is placed relative to it.
    /// </summary>
    private static Homography PageHomography(ScenePage p, PageSource page, double t, CameraIntrinsics k)
    {
        var pose = p.Motion.At(t);
        if (p.Side == 0)
        {
            return pose.PageToFrame(page.Width, page.Height, k);
        }
        // A page of an open book: rotated about the spine, its centre half a page from it.
        var rb = pose.Rotation();
        // Side gives the two pages opposite angles. The product applies this tilt first and the
        // book's own rotation second.
        var rl = new HandPose(0, p.Side * p.Fold, 0, 0, 0, 0).Rotation();
        var r = Mul(rb, rl);
        // Lengths are in page widths, so half a page is 0.5; the extra 0.005 on each side leaves a
        // narrow gap at the spine.
        double cx = rl[0] * p.Side * 0.505, cz = rl[6] * p.Side * 0.505;
        double tx = pose.X + (rb[0] * cx) + (rb[2] * cz), ty = pose.Y + (rb[3] * cx) + (rb[5] * cz), tz = pose.Z + (rb[6] * cx) + (rb[8] * cz);
        double s = 1.0 / page.Width;
        // The page lies in its own z = 0 plane, so the rotation's third column drops out and the
        // translation takes its place.
        var rt = new Homography(r[0], r[1], tx, r[3], r[4], ty, r[6], r[7], tz);
        var kk = new Homography(k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1);
        // Puts the page's centre at the origin and makes its width 1, the unit of the translation.
        var a = new Homography(s, 0, -page.Width * 0.5 * s, 0, s, -page.Height * 0.5 * s, 0, 0, 1);
        return kk * rt * a;
    }

    /// <summary>
    /// Product a · b of 3×3 matrices stored row by row.
    /// </summary>
    private static double[] Mul(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                m[(i * 3) + j] = (a[i * 3] * b[j]) + (a[(i * 3) + 1] * b[3 + j]) + (a[(i * 3) + 2] * b[6 + j]);
            }
        }
        return m;
    }

    /// <summary>Outlines (frame pixels of camera k) of everything moving at time t: page quads, then skin.</summary>
    private List<List<Point2d>> Outlines(double t, CameraIntrinsics k)
    {
        // Must list whatever Layer draws: Scene crops to these points and SubFrames takes its step
        // from them, so a shape missing here would be cut off or smeared in visible steps.
        var list = new List<List<Point2d>>();
        foreach (var p in script.Pages)
        {
            var page = p.Content(t);
            if (page is null)
            {
                continue;
            }
            var h = PageHomography(p, page, t, k);
            list.Add(h.MapRect(0, 0, page.Width, page.Height).ToList());
            if (p.Grip != Grip.None)
            {
                list.AddRange(GripOutlines(p, page, h));
            }
        }
        if (script.Sweep is { } sw && sw.Centre(t) is { } c)
        {
            // The hand is scripted in frame pixels, so for the supersampled camera it is scaled by
            // the ratio of the widths.
            double f = k.Width / (double)script.Width;
            list.AddRange(HandOutlines(new Point2d(c.X * f, c.Y * f), sw.PalmWidth * f, sw.AngleDegrees));
        }
        return list;
    }

    /// <summary>
    /// Shapes are laid out in page pixels, sized by the page's width, and then mapped by h, so the
    /// hand moves and tilts with the page.
    /// </summary>
    private static List<List<Point2d>> GripOutlines(ScenePage p, PageSource page, Homography h)
    {
        double w = page.Width, ht = page.Height, u = p.GripAt * w;
        var shapes = new List<List<Point2d>>();
        if (p.Grip == Grip.Thumb)
        {
            // On a page 1000 wide the thumb's axis ends 90 pixels above the lower edge and its
            // round tip adds 45. The ellipse after it is the hand, which lies wholly below the
            // page.
            shapes.Add(Capsule(new Point2d(u, ht + (0.10 * w)), new Point2d(u + (0.03 * w), ht - (0.09 * w)), 0.045 * w));
            shapes.Add(Ellipse(new Point2d(u + (0.06 * w), ht + (0.17 * w)), 0.22 * w, 0.15 * w, 10));
        }
        else if (p.Grip == Grip.HandOnPage)
        {
            var palm = new Point2d(0.80 * w, 0.66 * ht);
            shapes.Add(Ellipse(palm, 0.20 * w, 0.16 * w, -30));
            for (int f = 0; f < 4; f++)
            {
                // With y pointing down, 200° to 242° fans the fingers towards the upper left, away
                // from the forearm, which leaves past the right edge.
                double a = (200 + (f * 14)) * Math.PI / 180;
                var b = new Point2d(palm.X + (0.12 * w * Math.Cos(a + 0.3)), palm.Y + (0.12 * w * Math.Sin(a + 0.3)));
                shapes.Add(Capsule(b, new Point2d(b.X + (0.34 * w * Math.Cos(a)), b.Y + (0.34 * w * Math.Sin(a))), 0.04 * w));
            }
            shapes.Add(Capsule(palm, new Point2d(palm.X + (1.2 * w), palm.Y + (0.5 * w)), 0.15 * w));
        }
        return shapes.Select(s => s.Select(q => h.Map(q)).ToList()).ToList();
    }

    /// <summary>A hand and forearm in frame pixels: palm, four fingers, a thumb and the arm going off frame.</summary>
    private static List<List<Point2d>> HandOutlines(Point2d c, double s, double angleDeg)
    {
        double a = angleDeg * Math.PI / 180;
        var fwd = new Point2d(Math.Cos(a), Math.Sin(a));
        var side = new Point2d(-fwd.Y, fwd.X);
        // A point f along the fingers and l across them from the palm's centre.
        Point2d At(double f, double l) => new(c.X + (f * fwd.X) + (l * side.X), c.Y + (f * fwd.Y) + (l * side.Y));
        var shapes = new List<List<Point2d>> { Ellipse(c, 0.5 * s, 0.45 * s, angleDeg) };
        double[] lengths = { 0.55, 0.68, 0.64, 0.5 };
        for (int f = 0; f < 4; f++)
        {
            // Fingers start at −0.3, −0.1, 0.1 and 0.3 palm widths across and spread by 15%
            // towards the tips.
            double l = (-0.3 + (f * 0.2)) * s;
            shapes.Add(Capsule(At(0.3 * s, l), At((0.35 + lengths[f]) * s, l * 1.15), 0.09 * s));
        }
        shapes.Add(Capsule(At(0.0, 0.4 * s), At(0.35 * s, 0.75 * s), 0.1 * s));
        shapes.Add(Capsule(c, At(-4 * s, 0), 0.34 * s));
        return shapes;
    }

    /// <summary>
    /// Outline of a thick line with round ends: a half circle behind a, then one ahead of b, 13
    /// points each; the straight sides are the joins between them. When a equals b it becomes a
    /// circle.
    /// </summary>
    private static List<Point2d> Capsule(Point2d a, Point2d b, double r)
    {
        double ang = Math.Atan2(b.Y - a.Y, b.X - a.X);
        var pts = new List<Point2d>();
        for (int i = 0; i <= 12; i++)
        {
            double t = ang + (Math.PI / 2) + (Math.PI * i / 12);
            pts.Add(new Point2d(a.X + (r * Math.Cos(t)), a.Y + (r * Math.Sin(t))));
        }
        for (int i = 0; i <= 12; i++)
        {
            double t = ang - (Math.PI / 2) + (Math.PI * i / 12);
            pts.Add(new Point2d(b.X + (r * Math.Cos(t)), b.Y + (r * Math.Sin(t))));
        }
        return pts;
    }

    /// <summary>
    /// Forty points, with ax and ay as half axes, turned by the angle.
    /// </summary>
    private static List<Point2d> Ellipse(Point2d c, double ax, double ay, double angleDeg)
    {
        double a = angleDeg * Math.PI / 180, ca = Math.Cos(a), sa = Math.Sin(a);
        var pts = new List<Point2d>();
        for (int i = 0; i < 40; i++)
        {
            double t = 2 * Math.PI * i / 40, x = ax * Math.Cos(t), y = ay * Math.Sin(t);
            pts.Add(new Point2d(c.X + (x * ca) - (y * sa), c.Y + (x * sa) + (y * ca)));
        }
        return pts;
    }

    /// <summary>
    /// Measures the pages from the same geometry as the drawing, at the middle of the exposure.
    /// Pages wholly out of frame, or absent, get no entry.
    /// </summary>
    private List<PageTruth> Truths(double t, Mat eight, double texp)
    {
        var list = new List<PageTruth>();
        int w = script.Width, ht = script.Height;
        double dt = 1 / script.Fps;
        foreach (var p in script.Pages)
        {
            var page = p.Content(t);
            if (page is null)
            {
                continue;
            }
            var h = PageHomography(p, page, t, k1);
            var corners = h.MapRect(0, 0, page.Width, page.Height);
            double visible = Quad.VisibleFraction(corners, w, ht);
            if (visible <= 0)
            {
                continue;
            }
            double speed = 0, blur = 0;
            // Corners half a frame interval before and after t, with the page shown at t kept in
            // both, so a page turn in between does not count as motion.
            var before = PageHomography(p, page, t - (dt / 2), k1).MapRect(0, 0, page.Width, page.Height);
            var after = PageHomography(p, page, t + (dt / 2), k1).MapRect(0, 0, page.Width, page.Height);
            for (int c = 0; c < 4; c++)
            {
                speed += before[c].DistanceTo(after[c]) / 4;
            }
            // Speed per frame times the share of the frame interval the shutter is open: 10 pixels
            // per frame at 20 ms and 30 fps gives 6 pixels.
            blur = speed * texp / 1000.0 * script.Fps;

            using var pageMask = new Mat(ht, w, MatType.CV_8UC1, Scalar.All(0));
            Cv2.FillConvexPoly(pageMask, corners.Select(q => new Point((int)Math.Round(q.X), (int)Math.Round(q.Y))).ToArray(), Scalar.All(255));
            // The page's pixels inside the frame, the divisor for both shares; at least 1, so a
            // sliver that fills no pixel cannot divide by zero.
            double inView = Math.Max(1, Cv2.CountNonZero(pageMask));
            using var skin = new Mat(ht, w, MatType.CV_8UC1, Scalar.All(0));
            // Goes through the hands of all the pages, since one holding a neighbour can cover
            // this page too. A shared mask counts overlapping skin once.
            foreach (var o in script.Pages)
            {
                if (o.Grip != Grip.None && o.Content(t) is { } op)
                {
                    foreach (var s in GripOutlines(o, op, PageHomography(o, op, t, k1)))
                    {
                        Cv2.FillPoly(skin, new[] { s.Select(q => new Point((int)Math.Round(q.X), (int)Math.Round(q.Y))).ToArray() }, Scalar.All(255));
                    }
                }
            }
            if (script.Sweep is { } sw && sw.Centre(t) is { } sc)
            {
                foreach (var s in HandOutlines(sc, sw.PalmWidth, sw.AngleDegrees))
                {
                    Cv2.FillPoly(skin, new[] { s.Select(q => new Point((int)Math.Round(q.X), (int)Math.Round(q.Y))).ToArray() }, Scalar.All(255));
                }
            }
            Cv2.BitwiseAnd(skin, pageMask, skin);
            double covered = Cv2.CountNonZero(skin) / inView;
            using var maxc = new Mat();
            var ch = Cv2.Split(eight);
            Cv2.Max(ch[0], ch[1], maxc);
            Cv2.Max(maxc, ch[2], maxc);
            foreach (var c in ch)
            {
                c.Dispose();
            }
            using var sat = new Mat();
            // Saturated means that the brightest channel is 250 or more in the noisy 8-bit image,
            // before JPEG.
            Cv2.Threshold(maxc, sat, 249, 255, ThresholdTypes.Binary);
            Cv2.BitwiseAnd(sat, pageMask, sat);
            list.Add(new PageTruth(page, corners, visible, covered, Cv2.CountNonZero(sat) / inView, Quad.Area(corners) / (w * (double)ht), speed, blur));
        }
        return list;
    }

    private static Mat Down(Mat ss)
    {
        var m = new Mat();
        Cv2.Resize(ss, m, new Size(ss.Width / Ss, ss.Height / Ss), 0, 0, InterpolationFlags.Area);
        return m;
    }

    /// <summary>
    /// Weights are in BGR order and must match those in Sensor, because frame 0's gain comes from
    /// here and the later ones from there.
    /// </summary>
    private static double Luma(Mat linear)
    {
        var m = Cv2.Mean(linear);
        return (0.114 * m.Val0) + (0.587 * m.Val1) + (0.299 * m.Val2);
    }

    /// <summary>
    /// Has 4097 entries so that a full value of 1, which gives index 4096, stays in range. The
    /// exponent undoes the power of 2.2 by which the pages and the desk were made linear.
    /// </summary>
    private static readonly byte[] ToneCurve = Enumerable.Range(0, 4097).Select(i => (byte)Math.Round(255 * Math.Pow(i / 4096.0, 1 / 2.2))).ToArray();

    /// <summary>
    /// The sensor and the camera's processing: shot noise (variance ∝ signal · gain) and read noise
    /// (∝ gain) per channel, clipping, the sRGB tone curve and 8 bits. Returns the mean linear luma
    /// after clipping (what auto-exposure measures).
    /// </summary>
    private static unsafe double Sensor(Mat linear, Mat eight, double analog, uint seed)
    {
        // Counts channel values, not pixels. The raw pointers below need linear as three floats
        // and eight as three bytes per pixel, both of the same size.
        int rows = linear.Rows, cols = linear.Cols * 3;
        // Variances, not deviations. At analog 1 a value of 0.2 has 0.00024 + 0.000016, a
        // deviation of 0.016; at analog 4 it is about 0.035.
        float shot = (float)(0.0012 * analog), read = (float)(0.000016 * analog * analog);
        uint x = seed * 2654435761u;
        // The xorshift steps below can never leave zero, which would give each value the same
        // deviate.
        if (x == 0)
        {
            x = 1;
        }
        double sum = 0;
        // One random stream runs through the image row by row, so changing the loop order or the
        // draws per value changes the output bytes.
        for (int r = 0; r < rows; r++)
        {
            float* src = (float*)linear.Ptr(r);
            byte* dst = (byte*)eight.Ptr(r);
            for (int c = 0; c < cols; c++)
            {
                // An approximately normal deviate: the sum of four uniforms, centred and scaled.
                float u = 0;
                for (int k = 0; k < 4; k++)
                {
                    x ^= x << 13;
                    x ^= x >> 17;
                    x ^= x << 5;
                    u += (x & 0xFFFFFF) / 16777216f;
                }
                // Four uniforms have mean 2 and variance 1/3, so multiplying by √3 gives unit
                // variance; the result stays within about ±3.46.
                float n = (u - 2f) * 1.7320508f;
                float v = src[c];
                float sd = MathF.Sqrt(MathF.Max(0, (v * shot) + read));
                v = Math.Clamp(v + (n * sd), 0f, 1f);
                sum += v * (c % 3 == 0 ? 0.114 : c % 3 == 1 ? 0.587 : 0.299);
                dst[c] = ToneCurve[(int)((v * 4096) + 0.5f)];
            }
        }
        // Divides by pixels, as the three channel weights add up to 1.
        return sum / (rows * (double)linear.Cols);
    }

    private static Mat Disc(double radius)
    {
        int r = (int)Math.Ceiling(radius);
        int side = (2 * r) + 1;
        // Drawn at four times the size and averaged down, so fractional radii count: 1.5 gives a
        // 5×5 kernel from a circle of radius 6 on a 20×20 canvas.
        var k = new Mat(side * 4, side * 4, MatType.CV_32FC1, Scalar.All(0));
        Cv2.Circle(k, new Point(side * 2, side * 2), (int)Math.Round(radius * 4), Scalar.All(1), -1, LineTypes.AntiAlias);
        var small = new Mat();
        Cv2.Resize(k, small, new Size(side, side), 0, 0, InterpolationFlags.Area);
        k.Dispose();
        var sum = Cv2.Sum(small).Val0;
        // The weights sum to 1, so defocus leaves the overall brightness as it was.
        small.ConvertTo(small, MatType.CV_32FC1, 1 / sum);
        return small;
    }

    private static Mat GlareBlob()
    {
        // A bright core and a wide halo, in units of the spot's radius over a ±3 radius square.
        const int n = 97;
        var m = new Mat(n, n, MatType.CV_32FC1);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                double dx = ((x - (n / 2)) / (n / 6.0)), dy = ((y - (n / 2)) / (n / 6.0));
                double r2 = (dx * dx) + (dy * dy);
                // Peaks at 1.25, falls to about 0.31 at one radius and to about 0.01 at the middle
                // of each side, so the square's border does not show.
                m.Set(y, x, (float)(Math.Exp(-r2 / 0.5) + (0.25 * Math.Exp(-r2 / 3.0))));
            }
        }
        return m;
    }

    /// <summary>The lamp's falloff across the scene and the lens's vignetting, one map.</summary>
    private static Mat LightField(int seed, int w, int h)
    {
        var rng = new Random(seed + 3);
        double gx = (rng.NextDouble() * 0.5) - 0.25, gy = (rng.NextDouble() * 0.4) - 0.2;
        var m = new Mat(h, w, MatType.CV_32FC1);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                double nx = (x - (w / 2.0)) / (w / 2.0), ny = (y - (h / 2.0)) / (h / 2.0);
                // Runs from 0 at the centre to 1 at a corner, where vignetting leaves 0.55. The
                // lamp's tilt then multiplies by 0.55 to 1.45, so the map stays positive.
                double r2 = ((nx * nx) + (ny * ny)) / 2;
                double v = 1 - (0.35 * r2) - (0.1 * r2 * r2);
                m.Set(y, x, (float)(v * (1 + (gx * nx) + (gy * ny))));
            }
        }
        var f = new Mat();
        // The same map in three channels, as it is multiplied with BGR images.
        Cv2.Merge(new[] { m, m, m }, f);
        m.Dispose();
        return f;
    }

    /// <summary>A desk with photographs, pictures and a pen or two on it, linear light.</summary>
    private static Mat Background(int seed, int w, int h, IReadOnlyList<Mat> clutter)
    {
        // The order of draws from this generator fixes the desk; an added or moved draw changes
        // the rest of the scene for the same seed.
        var rng = new Random(seed + 11);
        using var desk = Pagelume.Tracking.Cameras.ProceduralPages.Desk(seed, w, h);
        int photos = clutter.Count == 0 ? 0 : 3 + rng.Next(4);
        for (int i = 0; i < photos; i++)
        {
            var src = clutter[rng.Next(clutter.Count)];
            using var bgr = new Mat();
            if (src.Channels() == 4)
            {
                // Pictures with transparency are printed on white card.
                using var white = new Mat(src.Size(), MatType.CV_8UC3, Scalar.All(245));
                using var colour = new Mat();
                Cv2.CvtColor(src, colour, ColorConversionCodes.BGRA2BGR);
                using var a = src.ExtractChannel(3);
                white.CopyTo(bgr);
                // The alpha serves as a mask, so any pixel that is not fully transparent is copied
                // whole, without blending.
                colour.CopyTo(bgr, a);
            }
            else
            {
                src.CopyTo(bgr);
            }
            using var framed = new Mat();
            int border = Math.Max(4, bgr.Width / 20);
            Cv2.CopyMakeBorder(bgr, framed, border, border, border, border, BorderTypes.Constant, Scalar.All(240));
            // The longer side is 110 to 260 pixels in a frame 640 wide, and in proportion at other
            // widths.
            double side = (110 + (rng.NextDouble() * 150)) * (w / 640.0);
            double s = side / Math.Max(framed.Width, framed.Height);
            double ang = ((rng.NextDouble() * 2) - 1) * 35;
            var centre = new Point2f((float)(rng.NextDouble() * w), (float)(rng.NextDouble() * h));
            using var rot = Cv2.GetRotationMatrix2D(new Point2f(framed.Width / 2f, framed.Height / 2f), ang, s);
            // The rotation leaves the photo's centre where it was; these two lines carry it to the
            // chosen point. That point lies in the frame, but the photo may hang over its edge.
            rot.Set(0, 2, rot.Get<double>(0, 2) + centre.X - (framed.Width / 2.0));
            rot.Set(1, 2, rot.Get<double>(1, 2) + centre.Y - (framed.Height / 2.0));
            using var warped = new Mat();
            using var mask = new Mat();
            // Warped along with the photo to mark where it lands, so the black around the turned
            // picture is not copied onto the desk.
            using var ones = new Mat(framed.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpAffine(framed, warped, rot, new Size(w, h), InterpolationFlags.Area);
            Cv2.WarpAffine(ones, mask, rot, new Size(w, h), InterpolationFlags.Nearest);
            warped.CopyTo(desk, mask);
        }
        for (int i = 0; i < 2; i++)
        {
            var a = new Point(rng.Next(w), rng.Next(h));
            var b = new Point(a.X + (rng.Next(-150, 150) * w / 640), a.Y + (rng.Next(-150, 150) * w / 640));
            Cv2.Line(desk, a, b, new Scalar(rng.Next(80), rng.Next(80), rng.Next(160)), (5 + rng.Next(5)) * w / 640, LineTypes.AntiAlias);
        }
        var f = new Mat();
        desk.ConvertTo(f, MatType.CV_32FC3, 1 / 255.0);
        // Brings the 8-bit values to linear light by the same power as the pages' pyramids, so
        // both can be mixed in Scene.
        Cv2.Pow(f, 2.2, f);
        return f;
    }

    /// <summary>
    /// Frees the three maps made in the constructor. The pages' images belong to whoever made them,
    /// and no further frames may be drawn from Frames after this.
    /// </summary>
    public void Dispose()
    {
        background.Dispose();
        field.Dispose();
        glareBlob.Dispose();
    }
}
