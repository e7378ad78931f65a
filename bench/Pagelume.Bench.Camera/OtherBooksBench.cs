using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Camera;

/// <summary>
/// What telling another book's pages costs the tracker: the camera screen also loads the book datasets
/// of the other books on the device, so a page of one of them can be named as "not in this book". The
/// same frames (a printed page of book 1 held still, the page coming into view, an empty desk) go
/// through two trackers side by side, frame by frame: one with what the camera loads for book 1's
/// unit 2, one with the other two sample books' page datasets added.
/// </summary>
internal static class OtherBooksBench
{
    public static void Run(int frames, TextWriter report)
    {
        // One OpenCV thread, as the tracker's own benchmarks measure.
        Cv2.SetNumThreads(1);
        var targets = Path.Combine(FindRepository(), "samples", "catalogue", "files", "targets");
        DatasetContent Load(string name) =>
            DatasetReader.TryLoad(Path.Combine(targets, name + ".xml"), out var c, out var error) ? c! : throw new InvalidOperationException(name + ": " + error);

        var own = new List<DatasetContent> { Load("Kararehe_1"), Load("Kararehe_3"), Load("Kararehe_4"), Load("Kararehe_Unit_2") };
        var loading = Stopwatch.StartNew();
        var others = new[] { "Ao_1", "Ao_2", "Ao_3", "Ao_4", "Kai_1", "Kai_2", "Kai_3", "Kai_4" }.Where(n => File.Exists(Path.Combine(targets, n + ".xml"))).Select(Load).ToList();
        var loadMs = loading.Elapsed.TotalMilliseconds;

        using var page = Cv2.ImRead(Path.Combine(FindRepository(), "samples", "print", "book1-page2.png"), ImreadModes.Color);
        using var camera = new VirtualPageCamera(1280, 720, seed: 9) { Conditions = new ImagingConditions(0.8, 3, 0.9) };
        camera.AddPage(page);
        camera.Open();
        var held = PlanarView.WithAreaFraction(new ViewPose(TiltDegrees: 20, TiltAxisDegrees: 40), page.Width, page.Height, camera.Intrinsics, 0.25);

        report.WriteLine($"| frames | book 1 only: median ms | with the other {others.Count} page datasets: median ms | ratio |");
        report.WriteLine("|---|---|---|---|");
        foreach (var (name, pose) in new (string, Func<int, ViewPose?>)[]
        {
            ("page held still", _ => held),
            ("page coming into view (tracker reset each frame)", _ => held),
            ("empty desk", _ => null),
        })
        {
            using var a = new PageTracker { Intrinsics = camera.Intrinsics };
            using var b = new PageTracker { Intrinsics = camera.Intrinsics };
            a.SetDatasets(own);
            b.SetDatasets(own.Concat(others));
            var ta = new List<double>();
            var tb = new List<double>();
            using var frame = new Mat();
            for (var i = 0; i < frames + 10; i++)
            {
                camera.SetPose(0, pose(i));
                camera.TryRead(frame);
                var reset = name.StartsWith("page coming", StringComparison.Ordinal);
                if (reset)
                {
                    a.Reset();
                    b.Reset();
                }

                // Alternate which goes first, so neither always finds the caches warm.
                var first = i % 2 == 0;
                var (x, y) = first ? (a, b) : (b, a);
                var sx = Time(x, frame);
                var sy = Time(y, frame);
                if (i >= 10)
                {
                    (first ? ta : tb).Add(sx);
                    (first ? tb : ta).Add(sy);
                }
            }

            double ma = Median(ta), mb = Median(tb);
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {ma:F2} | {mb:F2} | {mb / ma:F2} |"));
        }

        report.WriteLine();
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Reading the {others.Count} other page datasets when the camera opens: {loadMs:F0} ms."));
    }

    private static double Time(PageTracker t, Mat frame)
    {
        var watch = Stopwatch.StartNew();
        t.Process(frame);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pagelume.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
