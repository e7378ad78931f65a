using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Tests;

/// <summary>What a reader's hands do to the camera's view: turn pages, bring lamps and blur.</summary>
public sealed class HandHeldTests : IClassFixture<LookAlikeFixture>
{
    /// <summary>
    /// xUnit shares one fixture among the tests of this class, so tests must leave its page images
    /// and dataset unchanged.
    /// </summary>
    private readonly LookAlikeFixture f;

    public HandHeldTests(LookAlikeFixture fixture)
    {
        f = fixture;
    }

    /// <summary>
    /// The roll is fixed at 5 degrees. WithAreaFraction fits the pose so that the page takes the
    /// given share of this camera's frame, which is why the camera must exist first.
    /// </summary>
    private static ViewPose Pose(VirtualPageCamera cam, double tilt, double axis, double area) =>
        PlanarView.WithAreaFraction(new ViewPose(tilt, axis, 5), LookAlikeFixture.PageWidth, LookAlikeFixture.PageHeight, cam.Intrinsics, area);

    /// <summary>
    /// Null means nothing was found. Several targets are joined with commas, so an extra target
    /// beside the right one also fails an equality check on a single name.
    /// </summary>
    private static string? Named(TrackingResult r) => r.Targets.Count == 0 ? null : string.Join(",", r.Targets.Select(t => t.Target.Name));

    [Theory]
    [InlineData(0, 1, 10.0)]
    [InlineData(1, 0, 35.0)]
    public void After_an_instant_turn_to_a_look_alike_page_the_new_page_is_named_and_the_old_never_again(int from, int to, double tilt)
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Dataset });
        using var cam = new VirtualPageCamera(640, 480, seed: 7);
        var still = Pose(cam, tilt, 60, 0.35);
        // The sway depends only on the frame index and runs on across the cut at frame 30, so the
        // page's content changes there while its position moves by less than a pixel.
        ViewPose? At(long i) => still with { OffsetX = 3 * Math.Sin(i * 0.2), OffsetY = 2 * Math.Cos(i * 0.15) };
        cam.AddPage(f.Pages[from], i => i < 30 ? At(i) : null);
        cam.AddPage(f.Pages[to], i => i >= 30 ? At(i) : null);
        cam.Conditions = new ImagingConditions(BlurSigma: 0.7, NoiseSigma: 3, Gain: 0.9);
        using var frame = new Mat();
        var names = new List<string?>();
        for (int i = 0; i < 60; i++)
        {
            cam.Render(i, frame);
            names.Add(Named(tracker.Process(frame)));
        }

        // Page indices start at 0 and target names at 1: from = 0, to = 1 gives Look_Page_1 and
        // Look_Page_2.
        string old = $"Look_Page_{from + 1}", next = $"Look_Page_{to + 1}";
        // Frames 0 to 2 are left free for the first detection; frames 3 to 29 must all carry the
        // old name.
        Assert.All(names.Skip(3).Take(27), n => Assert.Equal(old, n));
        Assert.All(names.Skip(30), n => Assert.NotEqual(old, n));
        // FindIndex gives -1 if the new page is never named, which the range check below rejects.
        // Frames 30 to 33 may pass before the new name, and from then on it must not drop out.
        int first = names.FindIndex(30, n => n == next);
        Assert.InRange(first, 30, 33);
        Assert.All(names.Skip(first), n => Assert.Equal(next, n));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_in_no_dataset_is_never_named_for_a_look_alike_that_is(bool stream)
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Dataset });
        using var cam = new VirtualPageCamera(640, 480, seed: 8);
        // The seed fixes the views, but so does the order of the NextDouble calls below: adding or
        // swapping one changes the poses and lighting that follow.
        var rng = new Random(3);
        using var frame = new Mat();
        int p = cam.AddPage(f.Pages[2]);
        for (int i = 0; i < 40; i++)
        {
            // A new view every few frames: tilts, rolls, sizes and lighting.
            if (i % 4 == 0)
            {
                cam.SetPose(p, Pose(cam, rng.NextDouble() * 50, rng.NextDouble() * 360, 0.15 + (0.3 * rng.NextDouble())) with { OffsetX = (rng.NextDouble() - 0.5) * 100 });
                cam.Conditions = new ImagingConditions(BlurSigma: rng.NextDouble(), NoiseSigma: 2 + (3 * rng.NextDouble()), Gain: 0.7 + (0.5 * rng.NextDouble()), LightGradient: 0.2 * (rng.NextDouble() - 0.5));
            }
            cam.Render(i, frame);
            // Both entry points are covered: Process as a running stream, DetectOnly frame by
            // frame. The 40 frames make 10 views of 4 frames each.
            var r = stream ? tracker.Process(frame) : tracker.DetectOnly(frame);
            Assert.Empty(r.Targets);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_under_a_moving_lamp_glare_with_exposure_steps_is_accepted_and_kept(bool halo)
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Dataset });
        using var cam = new VirtualPageCamera(640, 480, seed: 9);
        var still = Pose(cam, 25, 100, 0.35);
        cam.AddPage(f.Pages[1], i => still with { OffsetX = 4 * Math.Sin(i * 0.1) });
        // Lamp steps every 15 frames; the exposure follows each step over a few frames.
        double[] lamp = { 1.0, 1.6, 0.6, 1.5, 0.7, 1.6 };
        double exposure = 1;
        using var frame = new Mat();
        var names = new List<string?>();
        for (int i = 0; i < 90; i++)
        {
            double light = lamp[i / 15];
            exposure += 0.3 * ((1 / light) - exposure);
            cam.Conditions = new ImagingConditions(BlurSigma: 0.6, NoiseSigma: 3, Gain: light * exposure, LightGradient: 0.3);
            cam.Render(i, frame);
            var page = cam.Truth[0].Corners;
            var centre = new Point2d(page.Average(q => q.X) + (60 * Math.Sin(i * 0.13)), page.Average(q => q.Y) + (40 * Math.Cos(i * 0.09)));
            AddGlare(frame, centre, 75, halo);
            var r = tracker.Process(frame);
            names.Add(Named(r));
            // Named where the page lies: a glare's halo drags neither its flow nor its alignment.
            if (r.Targets.Count == 1 && Quad.MeanCornerError(r.Targets[0].Corners, page) > 3)
            {
                names[^1] += " off by " + Quad.MeanCornerError(r.Targets[0].Corners, page).ToString("F1");
            }
        }

        Assert.DoesNotContain(names, n => n is not null && !n.StartsWith("Look_Page_2", StringComparison.Ordinal));
        Assert.True(names.Count(n => n == "Look_Page_2") >= 85, string.Join(" ", names.Select(n => n ?? "-")));
    }

    [Fact]
    public void An_unchanged_view_with_nothing_in_it_is_searched_less_often_and_a_page_brought_in_is_found_at_once()
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Dataset });
        using var cam = new VirtualPageCamera(640, 480, seed: 11);
        var pose = Pose(cam, 20, 40, 0.3);
        cam.AddPage(f.Pages[0], i => i >= 40 ? pose : null);
        cam.Conditions = new ImagingConditions(NoiseSigma: 2);
        using var frame = new Mat();
        var searched = new List<bool>();
        int first = -1;
        for (int i = 0; i < 50 && first < 0; i++)
        {
            if (i == 25)
            {
                // New datasets: the same still view may now hold one of their pages.
                tracker.SetDatasets(new[] { f.Dataset });
            }
            cam.Render(i, frame);
            var r = tracker.Process(frame);
            searched.Add(r.RanDetection);
            if (r.Targets.Any(t => t.Target.Name == "Look_Page_1"))
            {
                first = i;
            }
        }

        // Every frame at first, then about one in three while nothing changes; every frame again
        // after the datasets change, and the page is found on the frame it comes in.
        Assert.All(searched.Take(6), Assert.True);
        Assert.InRange(searched.Skip(10).Take(15).Count(s => s), 4, 6);
        Assert.All(searched.Skip(25).Take(6), Assert.True);
        Assert.Equal(40, first);
    }

    [Fact]
    public void A_page_swept_in_under_motion_blur_gets_its_pose_within_a_few_frames()
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Dataset });
        using var cam = new VirtualPageCamera(640, 480, seed: 10);
        var rest = Pose(cam, 20, 30, 0.3);
        const int sub = 9;
        const double speed = 28;
        // The page comes in from the left at 28 px a frame, smeared over the whole frame time, and keeps going until frame 24.
        cam.AddPage(f.Pages[0], k => rest with { OffsetX = rest.OffsetX - (speed * Math.Max(0, 24 - (k / (double)sub))) });
        cam.Conditions = new ImagingConditions(NoiseSigma: 3);
        using var frame = new Mat();
        int entry = -1, first = -1;
        for (int i = 0; i < 30 && first < 0; i++)
        {
            RenderExposed(cam, i, sub, frame);
            var r = tracker.Process(frame);
            // Entry is the first frame with at least half of the page in view, and the delay is
            // counted from there.
            if (entry < 0 && Quad.VisibleFraction(cam.Truth[0].Corners, 640, 480) >= 0.5)
            {
                entry = i;
            }
            if (r.Targets.Any(t => t.Target.Name == "Look_Page_1" && Quad.MeanCornerError(t.Corners, cam.Truth[0].Corners) < 8))
            {
                first = i;
            }
        }

        Assert.True(entry >= 0 && entry < 20, "entry " + entry);
        // If no pose was found, first is still -1 and the difference is negative, so the lower
        // bound fails the test.
        Assert.True(first - entry is >= 0 and <= 6, $"entry {entry}, first pose {first}");
    }

    /// <summary>
    /// A frame averaged over its exposure (sub-frames of the camera's script), as a shutter open for
    /// the whole frame gives; the camera's truth is then the middle of the exposure.
    /// </summary>
    private static void RenderExposed(VirtualPageCamera cam, int frame, int sub, Mat dst)
    {
        // Floats hold the sum: nine sub-frames can add up to 2295 per channel, far beyond 8 bits.
        // Dividing by sub brings it back to range.
        using var sum = new Mat(cam.Height, cam.Width, MatType.CV_32FC3, Scalar.All(0));
        using var one = new Mat();
        for (int k = 0; k < sub; k++)
        {
            cam.Render((frame * sub) + k, one);
            Cv2.Accumulate(one, sum, null!);
        }
        sum.ConvertTo(dst, MatType.CV_8UC3, 1.0 / sub);
        // Rendered again only to set the camera's truth; the picture is dropped. For frame 2 and
        // sub = 9 the exposure covers indices 18 to 26 and this is 22.
        cam.Render((frame * sub) + (sub / 2), one);
    }

    /// <summary>
    /// A specular highlight: a bright patch that burns out the middle, and with <paramref name="halo"/>
    /// the wide glow of a lamp's reflection, brightening half the page unevenly.
    /// </summary>
    private static void AddGlare(Mat frame, Point2d centre, double radius, bool halo)
    {
        using var blob = new Mat(frame.Size(), MatType.CV_8UC3, Scalar.All(0));
        Cv2.Circle(blob, new Point((int)centre.X, (int)centre.Y), (int)radius, Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(blob, blob, new Size(0, 0), radius * 0.5);
        Cv2.Add(frame, blob, frame);
        Cv2.Add(frame, blob, frame);
        if (halo)
        {
            using var glow = new Mat(frame.Size(), MatType.CV_8UC3, Scalar.All(0));
            Cv2.Circle(glow, new Point((int)centre.X, (int)centre.Y), (int)(2 * radius), Scalar.All(110), -1, LineTypes.AntiAlias);
            Cv2.GaussianBlur(glow, glow, new Size(0, 0), radius);
            Cv2.Add(frame, glow, frame);
        }
    }
}
