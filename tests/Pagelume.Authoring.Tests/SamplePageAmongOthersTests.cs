using OpenCvSharp;
using Pagelume.Authoring.Sources;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Authoring.Tests;

/// <summary>
/// What the camera screen has active while a unit is current: that unit's word dataset and the page
/// datasets of the other units. A book's pages share their borders and layout, so a page in view
/// must never be taken for another page of the book while it is tracked and tilted about.
/// </summary>
public sealed class SamplePageAmongOthersTests
{
    [Theory]
    [MemberData(nameof(SampleRecognitionTests.Pages), MemberType = typeof(SampleRecognitionTests))]
    public void A_tracked_page_is_not_taken_for_another_page_of_its_book(string bookId, int position) =>
        Assert.Empty(WrongPages(bookId, position, withOwnPage: true));

    [Theory]
    [MemberData(nameof(SampleRecognitionTests.Pages), MemberType = typeof(SampleRecognitionTests))]
    public void A_page_whose_own_dataset_is_switched_off_is_not_taken_for_another(string bookId, int position) =>
        Assert.Empty(WrongPages(bookId, position, withOwnPage: false));

    // While a unit switch reloads the unit's dataset, the page in view has no active target of its own.
    private static List<string> WrongPages(string bookId, int position, bool withOwnPage)
    {
        var source = SourceReader.Read(SampleBooks.SourceFolder(bookId));
        var recog = source.Book.Recog;
        var targets = Path.Combine(SampleBooks.Catalogue, "files", "targets");
        var active = source.Units.Where(u => u.Position != position)
            .Select(u => Load(Path.Combine(targets, $"{recog}_{u.Position}.xml")))
            .ToList();
        if (withOwnPage)
        {
            active.Add(Load(Path.Combine(targets, $"{recog}_Unit_{position}.xml")));
        }

        var unit = source.Units[position - 1];

        using var page = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
        var camera = new VirtualPageCamera(960, 720, seed: position)
        {
            Conditions = new ImagingConditions(BlurSigma: 0.8, NoiseSigma: 3, Gain: 0.95, LightGradient: 0.2),
        };
        var index = camera.AddPage(page);
        using var frame = new Mat();
        using var tracker = new PageTracker();
        tracker.SetDatasets(active);

        var wrong = new List<string>();
        for (var f = 0; f < 90; f++)
        {
            // A reader tilting the book slowly this way and that.
            var t = f / 90.0 * 2 * Math.PI;
            var pose = PlanarView.WithAreaFraction(
                new ViewPose(20 + 15 * Math.Sin(t), 40 * Math.Cos(t), 8 * Math.Sin(2 * t), 2, 30 * Math.Sin(t), 0),
                page.Width, page.Height, camera.Intrinsics, 0.3);
            camera.SetPose(index, pose);
            camera.Render(0, frame);
            foreach (var seen in tracker.Process(frame).Targets)
            {
                if (seen.Target.Name.StartsWith(recog + "_Page_", StringComparison.Ordinal))
                {
                    wrong.Add($"frame {f}: {seen.Target.Name}");
                }
            }
        }

        return wrong;
    }

    private static DatasetContent Load(string xml)
    {
        Assert.True(DatasetReader.TryLoad(xml, out var content, out var error), $"{xml}: {error}");
        return content!;
    }
}
