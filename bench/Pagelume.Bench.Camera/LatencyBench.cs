using System.Diagnostics;
using System.Globalization;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Camera;

/// <summary>
/// From the moment a page of the loaded unit comes into the virtual camera's view to the frame in which
/// every one of its word buttons shows, side by side in each trial with the time to its first word
/// button. Then, for a page of a unit not loaded yet, the time to its buttons through the unit switch
/// (which waits half a second by design before it loads the unit's targets).
/// </summary>
internal static class LatencyBench
{
    public const double GoalSeconds = 0.5;

    public static void Run(int trials, TextWriter report)
    {
        using var screen = new BenchScreen(seed: 11, noise: 3, blur: 0.8);
        var timeout = TimeSpan.FromSeconds(20);
        const int position = 2;

        // Load unit 2 the way a reader does: show its page and let the camera switch to it.
        screen.Virtual.Show(position - 1);
        if (!screen.Pump(() => screen.Words(position).Count == CameraBook.WordsPerPage && screen.Words(position).All(BenchScreen.IsShown), TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("unit 2 never showed its word buttons");
        }

        var page = screen.Virtual.Pages.Pages[position - 1];
        var k = screen.Virtual.Camera.Intrinsics;
        var rng = new Random(20261223);
        var latencies = new List<double>();
        var firsts = new List<double>();
        var failures = 0;
        var tilts = new List<double>();
        for (var t = 0; t < trials; t++)
        {
            screen.Virtual.Show(-1);
            if (!screen.Pump(() => screen.Words(position).All(BenchScreen.IsHidden), timeout))
            {
                throw new InvalidOperationException("the word buttons did not go when the page left");
            }

            // A few empty frames, so the tracker has forgotten the page.
            for (var i = 0; i < 3; i++)
            {
                screen.NextTrackerFrame(timeout);
            }

            var pose = ViewPoses.Random(rng, 45, 0.25, 0.5, 30, page.Width, page.Height, k);
            tilts.Add(pose.TiltDegrees);
            var watch = Stopwatch.StartNew();
            screen.Virtual.Show(position - 1, pose);
            double first = double.NaN;
            var shown = screen.Pump(
                () =>
                {
                    var words = screen.Words(position);
                    if (double.IsNaN(first) && words.Any(BenchScreen.IsShown))
                    {
                        first = watch.Elapsed.TotalSeconds;
                    }

                    return words.All(BenchScreen.IsShown);
                },
                TimeSpan.FromSeconds(3));
            var elapsed = watch.Elapsed.TotalSeconds;
            if (!shown)
            {
                failures++;
                latencies.Add(double.PositiveInfinity);
            }
            else
            {
                latencies.Add(elapsed);
            }

            if (!double.IsNaN(first))
            {
                firsts.Add(first);
            }
        }

        var within = latencies.Count(l => l <= GoalSeconds);
        var finite = latencies.Where(double.IsFinite).Order().ToList();
        firsts.Sort();
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency: {trials} trials, tilt 0-{tilts.Max():0}°, page 25-50% of 1280x720, roll ±30°, noise σ 3, blur σ 0.8"));
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| run | median ms | p95 ms | max ms |"));
        report.WriteLine("|---|---|---|---|");
        report.WriteLine(Row("page in view to all word buttons shown", latencies.Order().ToList()));
        report.WriteLine(Row("page in view to its first word button shown", firsts));
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"within {GoalSeconds * 1000:0} ms: {within}/{trials} ({100.0 * within / trials:0.0}%), never shown within 3 s: {failures}"));
        if (finite.Count > 0 && firsts.Count > 0)
        {
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio median all / median first: {Median(finite) / Median(firsts):0.00}; median all / goal: {Median(finite) / GoalSeconds:0.00}"));
        }

        Switches(screen, rng, Math.Max(3, trials / 10), report);
    }

    // A page of another unit: recognised through its book dataset, then the unit switch loads its words.
    private static void Switches(BenchScreen screen, Random rng, int count, TextWriter report)
    {
        var times = new List<double>();
        var k = screen.Virtual.Camera.Intrinsics;
        for (var t = 0; t < count; t++)
        {
            var position = (t % CameraBook.UnitIds.Length) + 1;
            if (Pagelume.App.content.pagelumeConstants.SELECTED_UNITS.id == CameraBook.UnitIds[position - 1])
            {
                continue;
            }

            screen.Virtual.Show(-1);
            for (var i = 0; i < 3; i++)
            {
                screen.NextTrackerFrame(TimeSpan.FromSeconds(20));
            }

            var page = screen.Virtual.Pages.Pages[position - 1];
            var pose = ViewPoses.Random(rng, 45, 0.25, 0.5, 30, page.Width, page.Height, k);
            var watch = Stopwatch.StartNew();
            screen.Virtual.Show(position - 1, pose);
            var ok = screen.Pump(() => screen.Words(position).Count == CameraBook.WordsPerPage && screen.Words(position).All(BenchScreen.IsShown), TimeSpan.FromSeconds(10));
            times.Add(ok ? watch.Elapsed.TotalSeconds : double.PositiveInfinity);
        }

        times.Sort();
        report.WriteLine(Row("page of another unit to all its word buttons (through the unit switch)", times));
    }

    private static string Row(string name, List<double> sorted) =>
        sorted.Count == 0
            ? "| " + name + " | - | - | - |"
            : string.Create(CultureInfo.InvariantCulture, $"| {name} | {Median(sorted) * 1000:0} | {Percentile(sorted, 0.95) * 1000:0} | {sorted[^1] * 1000:0} |");

    private static double Median(List<double> sorted) => Percentile(sorted, 0.5);

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
