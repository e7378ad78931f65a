using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Tests;

/// <summary>
/// A page held far from the camera, 110–150 px tall in a 640×480 frame (200–220 px in the app's
/// 1280×720 frame, which detection sees at half size), among large pictures lying on the desk
/// behind it: the pictures take most of the frame's features, and the page's own features lie below
/// the smallest scale of its reference's pyramid.
/// </summary>
public sealed class SmallPageTests : IClassFixture<PageFixture>, IClassFixture<LookAlikeFixture>
{
    private readonly PageFixture pages;
    private readonly LookAlikeFixture lookAlikes;

    public SmallPageTests(PageFixture pageFixture, LookAlikeFixture lookAlikeFixture)
    {
        pages = pageFixture;
        lookAlikes = lookAlikeFixture;
    }

    /// <summary>A camera with four unregistered pictures round the frame's middle, partly out of view.</summary>
    private static VirtualPageCamera Cluttered(int seed, int width = 640, int height = 480)
    {
        var cam = new VirtualPageCamera(width, height, seed);
        double k = width / 640.0;
        (double X, double Y, double Roll)[] spots = { (-230, -150, 12), (230, -140, -20), (-220, 150, 25), (240, 160, -8) };
        foreach (var (x, y, roll) in spots)
        {
            using var picture = ProceduralPages.Create(seed * 10 + (int)x, 480, 640, out _);
            var pose = PlanarView.WithAreaFraction(new ViewPose(10, 40, roll), 480, 640, cam.Intrinsics, 0.2) with { OffsetX = x * k, OffsetY = y * k };
            cam.AddPage(picture, _ => pose);
        }
        cam.Conditions = new ImagingConditions(BlurSigma: 0.7, NoiseSigma: 3, Gain: 0.9, LightGradient: 0.1);
        return cam;
    }

    /// <summary>The pose at which a 480×640 page's image is about <paramref name="tall"/> frame pixels tall.</summary>
    private static ViewPose Held(VirtualPageCamera cam, double tall, double tilt, double roll) =>
        PlanarView.WithAreaFraction(new ViewPose(tilt, 0, roll), 480, 640, cam.Intrinsics, tall * tall * 0.75 / (cam.Width * (double)cam.Height));

    [Theory]
    [InlineData(0, 110, 0, 5, false)]
    [InlineData(1, 110, 25, -10, true)]
    [InlineData(2, 130, 30, 15, false)]
    [InlineData(0, 150, 20, 20, true)]
    [InlineData(1, 200, 15, 5, false, 1280, 720)]
    [InlineData(2, 220, 25, -5, true, 1280, 720)]
    public void A_page_held_far_away_among_pictures_is_found_with_its_corners(int page, double tall, double tilt, double roll, bool stream, int width = 640, int height = 480)
    {
        using var cam = Cluttered(20 + page, width, height);
        int p = cam.AddPage(pages.Pages[page]);
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { pages.Load("Book_1"), pages.Load("Book_2"), pages.Load("Book_3") });
        using var frame = new Mat();
        var hits = new List<TargetObservation?>();
        for (int i = 0; i < 12; i++)
        {
            cam.SetPose(p, Held(cam, tall, tilt, roll) with { OffsetX = 3 * Math.Sin(i * 0.4), OffsetY = 2 * Math.Cos(i * 0.3) });
            cam.Render(i, frame);
            var r = stream ? tracker.Process(frame) : tracker.DetectOnly(frame);
            Assert.All(r.Targets, t => Assert.Equal($"Book_Page_{page + 1}", t.Target.Name));
            var hit = r.Targets.SingleOrDefault();
            if (hit is not null)
            {
                double error = Quad.MeanCornerError(hit.Corners, cam.Truth[p].Corners);
                Assert.True(error < 3, $"frame {i}: corner error {error:F1} px");
            }
            hits.Add(hit);
        }

        Assert.InRange(Quad.MaxSide(cam.Truth[p].Corners), tall * 0.8, tall * 1.25);
        // A stream names the page within a few frames and keeps it; each frame alone finds it nearly always.
        if (stream)
        {
            Assert.All(hits.Skip(3), h => Assert.NotNull(h));
        }
        else
        {
            Assert.True(hits.Count(h => h is not null) >= 10, $"found in {hits.Count(h => h is not null)} of 12 frames");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_small_page_in_no_dataset_is_never_named_for_a_look_alike_that_is(bool stream)
    {
        using var cam = Cluttered(31);
        int p = cam.AddPage(lookAlikes.Pages[2]);
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { lookAlikes.Dataset });
        var rng = new Random(5);
        using var frame = new Mat();
        for (int i = 0; i < 30; i++)
        {
            if (i % 3 == 0)
            {
                cam.SetPose(p, Held(cam, 100 + (60 * rng.NextDouble()), 30 * rng.NextDouble(), 40 * (rng.NextDouble() - 0.5)) with { OffsetX = (rng.NextDouble() - 0.5) * 60 });
            }
            cam.Render(i, frame);
            var r = stream ? tracker.Process(frame) : tracker.DetectOnly(frame);
            Assert.Empty(r.Targets);
        }
    }
}
