using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// A camera that films printed pages lying on a desk. Each page has a pose per frame, given by a
/// script or set from outside (for example from the mouse); frames get blur, noise, gain and a light
/// falloff. After each read, <see cref="Truth"/> tells where every page and its regions really were.
/// The same seed, pages and scripts give the same frames.
/// </summary>
public sealed class VirtualPageCamera : ICameraSource
{
    private readonly List<VirtualPage> pages = new();
    private readonly Mat desk;
    private readonly int seed;
    private long frameIndex;
    private bool open;

    private sealed class VirtualPage
    {
        public required Mat[] Levels { get; init; }

        public required int[] LevelWidths { get; init; }

        public required int Width { get; init; }

        public required int Height { get; init; }

        public required Rect2d[] Regions { get; init; }

        public Func<long, ViewPose?>? Script { get; set; }

        public ViewPose? Pose { get; set; }
    }

    public VirtualPageCamera(int width, int height, int seed = 1, CameraIntrinsics? intrinsics = null)
    {
        Width = width;
        Height = height;
        this.seed = seed;
        Intrinsics = intrinsics ?? CameraIntrinsics.FromFieldOfView(width, height);
        desk = ProceduralPages.Desk(seed, width, height);
    }

    public string Description => $"virtual page camera {Width}x{Height}";

    public CameraIntrinsics Intrinsics { get; }

    public bool IsOpen => open;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Imaging conditions of the next frames, unless <see cref="ConditionScript"/> gives them per frame.</summary>
    public ImagingConditions Conditions { get; set; } = new();

    public Func<long, ImagingConditions>? ConditionScript { get; set; }

    /// <summary>Index of the next frame to render.</summary>
    public long FrameIndex
    {
        get => frameIndex;
        set => frameIndex = value;
    }

    public IReadOnlyList<VirtualPageTruth> Truth { get; private set; } = Array.Empty<VirtualPageTruth>();

    public bool AutofocusOn { get; private set; }

    /// <summary>Adds a printed page with its word pictures as regions; the script gives its pose per frame, null to hide it.</summary>
    public int AddPage(BookPage page, Func<long, ViewPose?>? script = null) => AddPage(page.Image, script, page.WordBoxes);

    /// <summary>Adds a page (BGR) with regions on it in its pixels; the script gives its pose per frame, null to hide it.</summary>
    public int AddPage(Mat image, Func<long, ViewPose?>? script = null, IEnumerable<Rect2d>? regions = null)
    {
        var levels = new List<Mat> { image.Clone() };
        var widths = new List<int> { image.Width };
        int side = Math.Max(image.Width, image.Height);
        while (side > 64)
        {
            var down = new Mat();
            Cv2.PyrDown(levels[^1], down);
            levels.Add(down);
            widths.Add(down.Width);
            side = Math.Max(down.Width, down.Height);
        }
        pages.Add(new VirtualPage
        {
            Levels = levels.ToArray(),
            LevelWidths = widths.ToArray(),
            Width = image.Width,
            Height = image.Height,
            Regions = regions?.ToArray() ?? Array.Empty<Rect2d>(),
            Script = script,
        });
        return pages.Count - 1;
    }

    /// <summary>Sets a page's pose directly (no script), or hides it with null.</summary>
    public void SetPose(int page, ViewPose? pose)
    {
        pages[page].Script = null;
        pages[page].Pose = pose;
    }

    /// <summary>
    /// A pose from a pointer, for driving a page with the mouse: (x, y) in 0..1 over the frame moves the
    /// page; with <paramref name="tilting"/> they tilt it instead (up to 70°, the direction of the drag).
    /// </summary>
    public ViewPose PoseFromPointer(ViewPose current, double x, double y, bool tilting)
    {
        double dx = (x - 0.5) * 2, dy = (y - 0.5) * 2;
        if (!tilting)
        {
            return current with { OffsetX = dx * Width * 0.5, OffsetY = dy * Height * 0.5 };
        }
        double amount = Math.Min(1, Math.Sqrt((dx * dx) + (dy * dy)));
        return current with { TiltDegrees = amount * 70, TiltAxisDegrees = Math.Atan2(dx, -dy) * 180 / Math.PI };
    }

    /// <summary>The pose a page will have in frame <paramref name="frame"/>.</summary>
    public ViewPose? PoseAt(int page, long frame) => pages[page].Script is { } s ? s(frame) : pages[page].Pose;

    public bool Open()
    {
        open = true;
        return true;
    }

    public bool TryRead(Mat destination)
    {
        if (!open)
        {
            return false;
        }
        Render(frameIndex++, destination);
        return true;
    }

    /// <summary>Renders frame <paramref name="frame"/> into <paramref name="dst"/> and sets <see cref="Truth"/>.</summary>
    public void Render(long frame, Mat dst)
    {
        desk.CopyTo(dst);
        var truth = new List<VirtualPageTruth>();
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            var pose = PoseAt(i, frame);
            if (pose is null)
            {
                truth.Add(new VirtualPageTruth(i, false, Array.Empty<Point2d>(), Array.Empty<Point2d[]>()));
                continue;
            }
            var h = PlanarView.PageToFrame(p.Width, p.Height, pose, Intrinsics);
            var corners = h.MapRect(0, 0, p.Width, p.Height);
            if (!h.KeepsRectInFront(0, 0, p.Width, p.Height))
            {
                truth.Add(new VirtualPageTruth(i, false, Array.Empty<Point2d>(), Array.Empty<Point2d[]>()));
                continue;
            }
            // Draw from the pyramid level nearest the page's size in the frame, as optics would average it.
            double extent = Math.Max(Quad.MaxSide(corners), 1);
            int level = 0;
            while (level + 1 < p.Levels.Length && p.LevelWidths[level + 1] >= extent)
            {
                level++;
            }
            var src = p.Levels[level];
            double s = p.Width / (double)p.LevelWidths[level];
            using (var hm = (h * Homography.Scale(s, s)).ToMat())
            {
                Cv2.WarpPerspective(src, dst, hm, dst.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            }
            var regions = p.Regions.Select(r => h.MapRect(r.X, r.Y, r.Width, r.Height)).ToArray();
            truth.Add(new VirtualPageTruth(i, true, corners, regions));
        }
        Truth = truth;
        Spoil(frame, dst);
    }

    private void Spoil(long frame, Mat dst)
    {
        var c = ConditionScript?.Invoke(frame) ?? Conditions;
        if (Math.Abs(c.Gain - 1) > 1e-9 || Math.Abs(c.LightGradient) > 1e-9)
        {
            using var f = new Mat();
            dst.ConvertTo(f, MatType.CV_32FC3);
            if (Math.Abs(c.LightGradient) > 1e-9)
            {
                using var ramp = new Mat(1, Width, MatType.CV_32FC1);
                for (int x = 0; x < Width; x++)
                {
                    ramp.Set(0, x, (float)(c.Gain * (1 + (c.LightGradient * ((x / (double)Width) - 0.5)))));
                }
                using var ramp3 = new Mat();
                Cv2.Merge(new[] { ramp, ramp, ramp }, ramp3);
                using var full = new Mat();
                Cv2.Repeat(ramp3, Height, 1, full);
                Cv2.Multiply(f, full, f);
            }
            else
            {
                f.ConvertTo(f, MatType.CV_32FC3, c.Gain);
            }
            f.ConvertTo(dst, MatType.CV_8UC3);
        }
        if (c.Glare is { } glare)
        {
            AddGlare(dst, glare);
        }
        if (c.BlurSigma > 0)
        {
            Cv2.GaussianBlur(dst, dst, new Size(0, 0), c.BlurSigma);
        }
        if (c.NoiseSigma > 0)
        {
            Cv2.SetTheRNG(unchecked((ulong)seed * 1_000_003UL + (ulong)frame + 1));
            using var noise = new Mat(dst.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(c.NoiseSigma));
            using var wide = new Mat();
            dst.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(dst, MatType.CV_8UC3);
        }
    }

    private void AddGlare(Mat dst, GlarePatch glare)
    {
        // A Gaussian falloff with its flat-out core about half the radius wide.
        double cx = glare.X * Width, cy = glare.Y * Height, r = Math.Max(1, glare.Radius * Height);
        var values = new float[Width * Height];
        int x0 = Math.Max(0, (int)(cx - (2 * r))), x1 = Math.Min(Width, (int)(cx + (2 * r)) + 1);
        int y0 = Math.Max(0, (int)(cy - (2 * r))), y1 = Math.Min(Height, (int)(cy + (2 * r)) + 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                double d2 = (((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / (r * r);
                values[(y * Width) + x] = (float)(glare.Strength * Math.Exp(-d2 * 1.4));
            }
        }
        using var light = new Mat(Height, Width, MatType.CV_32FC1);
        light.SetArray(values);
        using var light3 = new Mat();
        Cv2.Merge(new[] { light, light, light }, light3);
        using var f = new Mat();
        dst.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Add(f, light3, f);
        f.ConvertTo(dst, MatType.CV_8UC3);
    }

    public bool TrySetAutofocus(bool enabled)
    {
        AutofocusOn = enabled;
        return true;
    }

    public void Close() => open = false;

    public void Dispose()
    {
        open = false;
        foreach (var p in pages)
        {
            foreach (var l in p.Levels)
            {
                l.Dispose();
            }
        }
        desk.Dispose();
    }
}
