/*
 * Runs the tracker's detection on rendered views of the sample pages, where the true corner
 * positions are known. Pages lists the book and unit pairs; for each pair the theory loads the
 * book's datasets, poses the page once per entry of Views and compares what DetectOnly returns
 * with camera.Truth. Each rendered frame is used twice, first with the page datasets of the whole
 * book and then with the word dataset of the unit, so SetDatasets has to come before each
 * detection.
 */
using OpenCvSharp;
using Pagelume.Authoring.Sources;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Authoring.Tests;

/// <summary>
/// Every printed page of every sample book, filmed by the virtual camera, is recognised as its own
/// page among the book's pages, and its word pictures are found where they are on the page.
/// </summary>
public sealed class SampleRecognitionTests
{
    private const int FrameWidth = 1280;
    private const int FrameHeight = 720;

    /// <summary>
    /// Unit numbers run from 1 to the length of the book's "units" array, so a book with four units
    /// gives (id, 1) to (id, 4). SamplePageAmongOthersTests draws on the same list, so a change to
    /// the pair breaks its theories too.
    /// </summary>
    public static TheoryData<string, int> Pages()
    {
        var data = new TheoryData<string, int>();
        foreach (var book in SampleBooks.Index())
        {
            var id = (string)book!["id"]!;
            for (var unit = 1; unit <= book["units"]!.AsArray().Count; unit++)
            {
                data.Add(id, unit);
            }
        }
        return data;
    }

    /// <summary>Views of a page: how much of the frame it covers, tilt, tilt axis, roll, shift.</summary>
    private static readonly (double Area, double Tilt, double Axis, double Roll, double X, double Y)[] Views =
    [
        (0.30, 0, 0, 0, 0, 0),
        (0.25, 35, 20, 12, 80, -20),
        (0.22, 25, 110, -20, -150, 30),
    ];

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_sample_page_is_recognised_and_its_word_pictures_found(string bookId, int position)
    {
        var source = SourceReader.Read(SampleBooks.SourceFolder(bookId));
        var recog = source.Book.Recog;
        var targets = Path.Combine(SampleBooks.Catalogue, "files", "targets");
        var bookDatasets = source.Units.Select(u => Load(Path.Combine(targets, $"{recog}_{u.Position}.xml"))).ToList();
        var unitDataset = Load(Path.Combine(targets, $"{recog}_Unit_{position}.xml"));
        // Positions count from 1 and the list from 0, so this lookup needs the units to be in
        // position order.
        var unit = source.Units[position - 1];
        var words = source.WordsOf(unit).ToList();

        using var page = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
        var camera = new VirtualPageCamera(FrameWidth, FrameHeight, seed: position)
        {
            Conditions = new ImagingConditions(BlurSigma: 0.8, NoiseSigma: 3, Gain: 0.95, LightGradient: 0.2),
        };
        // The regions are given in the order of words, and the loop below relies on
        // truth.Regions[i] being the box of words[i].
        var index = camera.AddPage(page, regions: words.Select(w => new Rect2d(w.Box.X, w.Box.Y, w.Box.Width, w.Box.Height)));
        using var frame = new Mat();
        using var tracker = new PageTracker();

        foreach (var view in Views)
        {
            var pose = PlanarView.WithAreaFraction(
                new ViewPose(view.Tilt, view.Axis, view.Roll, 2, view.X, view.Y), page.Width, page.Height, camera.Intrinsics, view.Area);
            camera.SetPose(index, pose);
            camera.Render(0, frame);
            var truth = camera.Truth[index];
            Assert.True(truth.Shown);

            // Among all the book's pages, this one is seen, and only this one.
            tracker.SetDatasets(bookDatasets);
            var pages = tracker.DetectOnly(frame).Targets;
            var seen = Assert.Single(pages);
            Assert.Equal($"{recog}_Page_{position}", seen.Target.Name);
            AssertNear(truth.Corners, seen.Corners, Diagonal(truth.Corners) * 0.02, view.ToString());

            // With the unit's dataset, every word picture is found on the page.
            tracker.SetDatasets([unitDataset]);
            // ToDictionary throws on a repeated key, so a word target reported twice in one frame
            // fails the test here.
            var found = tracker.DetectOnly(frame).Targets.ToDictionary(t => t.Target.Name);
            for (var i = 0; i < words.Count; i++)
            {
                // The position stands at both ends of the name: word tui of unit 1 is Page1_tui_1.
                var name = $"Page{position}_{words[i].Id}_{position}";
                Assert.True(found.TryGetValue(name, out var word), $"{name} not found in view {view}");
                AssertNear(truth.Regions[i], word.Corners, Diagonal(truth.Regions[i]) * 0.1, $"{name} in view {view}");
            }
        }
    }

    private static DatasetContent Load(string xml)
    {
        Assert.True(DatasetReader.TryLoad(xml, out var content, out var error), $"{xml}: {error}");
        return content!;
    }

    /// <summary>
    /// Corners 0 and 2 are taken as opposite ones. The tolerances are shares of this length, so
    /// they shrink with the page in the frame: a page diagonal of 500 px allows each corner 10 px.
    /// </summary>
    private static double Diagonal(Point2d[] quad) => Math.Sqrt(Math.Pow(quad[2].X - quad[0].X, 2) + Math.Pow(quad[2].Y - quad[0].Y, 2));

    /// <summary>
    /// Corners are compared index by index, so a quad in the right place but starting from another
    /// corner fails as well.
    /// </summary>
    private static void AssertNear(Point2d[] expected, Point2d[] actual, double tolerance, string what)
    {
        Assert.Equal(4, actual.Length);
        for (var i = 0; i < 4; i++)
        {
            var error = Math.Sqrt(Math.Pow(expected[i].X - actual[i].X, 2) + Math.Pow(expected[i].Y - actual[i].Y, 2));
            Assert.True(error <= tolerance, $"{what}: corner {i} is {error:0.0} px off (tolerance {tolerance:0.0})");
        }
    }
}
