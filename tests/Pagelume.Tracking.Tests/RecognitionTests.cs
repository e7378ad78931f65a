/*
 * Checks that PageTracker finds the right targets in rendered views and places them accurately
 * against the camera's known truth. The first three tests call DetectOnly on a single frame, so
 * the result rests on that picture and the active datasets. The last one feeds a sequence through
 * Process and follows the status from frame to frame. In each, datasets are set and a frame
 * rendered before the tracker is asked.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking.Tests;

public sealed class RecognitionTests : IClassFixture<PageFixture>
{
    /// <summary>
    /// One set of pages and dataset files serves the whole class; each test loads its own dataset
    /// contents from it.
    /// </summary>
    private readonly PageFixture f;

    public RecognitionTests(PageFixture fixture)
    {
        f = fixture;
    }

    public static TheoryData<int, double, double, double> Views => new()
    {
        // page, tilt, roll, share of the frame
        { 0, 0, 0, 0.3 },
        { 1, 35, 20, 0.2 },
        { 2, 50, -25, 0.25 },
        { 1, 60, 10, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_right_page_is_found_with_its_corners_within_a_few_pixels(int page, double tilt, double roll, double area)
    {
        using var tracker = new PageTracker();
        // All three books are active at once, so the tracker has to choose between them and not
        // merely notice a page.
        tracker.SetDatasets(new[] { f.Load("Book_1"), f.Load("Book_2"), f.Load("Book_3") });
        using var cam = new VirtualPageCamera(640, 480, seed: 3);
        var pose = PlanarView.WithAreaFraction(new ViewPose(tilt, 30, roll), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, area);
        cam.AddPage(f.Pages[page], _ => pose);
        cam.Conditions = new ImagingConditions(BlurSigma: 0.8, NoiseSigma: 4, Gain: 0.85, LightGradient: 0.1);
        using var frame = new Mat();
        cam.Render(0, frame);

        var r = tracker.DetectOnly(frame);

        // Single also fails when a second book is reported for the same page.
        var hit = Assert.Single(r.Targets);
        Assert.Equal($"Book_Page_{page + 1}", hit.Target.Name);
        Assert.True(Quad.MeanCornerError(hit.Corners, cam.Truth[0].Corners) < 3, "corner error " + Quad.MeanCornerError(hit.Corners, cam.Truth[0].Corners));
        Assert.NotNull(hit.Pose);
        // The tilt may be off by 4 degrees either way; for the flat view the range is -4 to 4.
        Assert.InRange(hit.Pose!.TiltDegrees, tilt - 4, tilt + 4);
    }

    [Fact]
    public void Word_pictures_are_found_through_their_page_even_when_the_page_itself_is_inactive()
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Load("Unit_1") });
        using var cam = new VirtualPageCamera(1280, 720, seed: 5);
        var pose = PlanarView.WithAreaFraction(new ViewPose(40, 120, 15), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.3);
        // The picture rectangles go along with the page so that the camera's truth also holds a
        // quad for each one, in the same order, to compare with Word_j_1 below.
        cam.AddPage(f.Pages[0], _ => pose, f.Pictures[0].Select(p => new Rect2d(p.X, p.Y, p.Width, p.Height)));
        cam.Conditions = new ImagingConditions(BlurSigma: 1, NoiseSigma: 5);
        using var frame = new Mat();
        cam.Render(0, frame);

        var r = tracker.DetectOnly(frame);

        // The count equals the number of pictures, so a target reported for the whole page would
        // fail here.
        Assert.Equal(f.Pictures[0].Length, r.Targets.Count);
        for (int j = 0; j < f.Pictures[0].Length; j++)
        {
            var o = r.Targets.Single(t => t.Target.Name == $"Word_{j}_1");
            Assert.True(Quad.MeanCornerError(o.Corners, cam.Truth[0].Regions[j]) < 3);
        }
    }

    [Fact]
    public void Only_targets_of_active_datasets_are_recognised()
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Load("Book_2") });
        using var cam = new VirtualPageCamera(640, 480, seed: 9);
        var pose = PlanarView.WithAreaFraction(new ViewPose(20, 0, 0), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.3);
        cam.AddPage(f.Pages[0], _ => pose);
        using var frame = new Mat();
        cam.Render(0, frame);

        Assert.Empty(tracker.DetectOnly(frame).Targets);
        // SetDatasets replaces the active set, so Book_2 is listed again. The same frame is used
        // for all three checks, which leaves the datasets as the only thing that changes.
        tracker.SetDatasets(new[] { f.Load("Book_2"), f.Load("Book_1") });
        Assert.Equal("Book_Page_1", Assert.Single(tracker.DetectOnly(frame).Targets).Target.Name);
        tracker.SetDatasets(Array.Empty<Pagelume.Tracking.Datasets.DatasetContent>());
        Assert.Empty(tracker.DetectOnly(frame).Targets);
    }

    [Fact]
    public void A_page_entering_the_view_is_detected_then_tracked_then_lost_when_it_leaves()
    {
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { f.Load("Book_1"), f.Load("Book_3") });
        using var cam = new VirtualPageCamera(640, 480, seed: 11);
        var still = PlanarView.WithAreaFraction(new ViewPose(25, 60, 5), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.25);
        // Out of view for 5 frames, in view and drifting slowly until 40, then slides off to the right.
        cam.AddPage(f.Pages[2], i => i < 5 ? null : i < 40 ? still with { OffsetX = (i - 5) * 0.5 } : still with { OffsetX = 17 + ((i - 40) * 40) });
        cam.Conditions = new ImagingConditions(NoiseSigma: 3);
        using var frame = new Mat();
        var statuses = new List<TrackableStatus>();
        var errors = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            cam.Render(i, frame);
            var r = tracker.Process(frame);
            var o = r.Targets.SingleOrDefault(t => t.Target.Name == "Book_Page_3");
            // A missing target counts as NoPose, which gives one status per frame and keeps list
            // indices equal to frame numbers.
            statuses.Add(o?.Status ?? TrackableStatus.NoPose);
            // Corner errors are gathered only up to frame 39; during the slide the pose may be
            // lost or carried on without the page in sight.
            if (o is not null && i < 40)
            {
                errors.Add(Quad.MeanCornerError(o.Corners, cam.Truth[0].Corners));
            }
        }

        Assert.All(statuses.Take(5), s => Assert.Equal(TrackableStatus.NoPose, s));
        int first = statuses.FindIndex(s => s != TrackableStatus.NoPose);
        Assert.InRange(first, 5, 7);
        Assert.Equal(TrackableStatus.Detected, statuses[first]);
        // Covers the frames after the first hit up to 39: with first = 5 it takes 34 of them, 6 to
        // 39. Only the first hit may be Detected, and one dropout fails the test.
        Assert.All(statuses.Skip(first + 1).Take(39 - first), s => Assert.Equal(TrackableStatus.Tracked, s));
        // Max throws on an empty list, but the range check on first has already shown that there
        // was a hit before frame 40.
        Assert.True(errors.Max() < 3, "max tracking error " + errors.Max());
        Assert.Equal(TrackableStatus.NoPose, statuses[^1]);
        // On the way out the tracker must pass through ExtendedTracked at least once before it
        // ends at NoPose.
        Assert.Contains(TrackableStatus.ExtendedTracked, statuses.Skip(40));
    }
}
