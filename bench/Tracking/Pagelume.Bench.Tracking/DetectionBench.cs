/*
 * Measures how often, and how fast, single frames give the right page and pose at a range of
 * tilts, for the tracker and for the ORB baseline. `Run` builds ten pages, registers them with
 * both detectors, warms the tracker, then renders random views and times the two on the same
 * frame. Truth comes from the virtual camera, and rendering stays outside the timed spans.
 * Environment variables choose the tilts and switch the tracker's path, diagnostics and baseline.
 */
using System.Diagnostics;
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>Single-frame detection at 640×480 against ground truth, ours beside a plain ORB baseline.</summary>
internal static class DetectionBench
{
    public static IEnumerable<string> Run(string work, int trials)
    {
        var seeds = Enumerable.Range(100, 10).ToArray();
        var ds = Scenes.Dataset(work, "detect10", seeds);
        using var tracker = new PageTracker(Tuning.Settings());
        tracker.SetDatasets(new[] { ds });
        // The baseline disposes these pages, so the trials make their own. Its pages are in the
        // order of `seeds`, which lets its page number be compared directly with `pi` below.
        using var baseline = new BaselineDetector(seeds.Select(s => Scenes.Page(s, out _)).ToList());
        Warm(tracker);
        var lines = new List<string> { "| tilt | ours: right within 5 px | baseline: right within 5 px | ours median ms | baseline median ms |", "|---|---|---|---|---|" };
        foreach (double tilt in (Environment.GetEnvironmentVariable("TILTS") ?? "0,30,45,60,70").Split(',').Select(double.Parse))
        {
            // The seed depends on the tilt alone, so leaving a tilt out of the list does not
            // change the scenes of the others. At 30° it is 1030, and the camera seeds start at
            // 30000.
            var rng = new Random(1000 + (int)tilt);
            int ok = 0, okBase = 0;
            var ms = new List<double>();
            var msBase = new List<double>();
            using var frame = new Mat();
            for (int t = 0; t < trials; t++)
            {
                int pi = rng.Next(seeds.Length);
                using var cam = new VirtualPageCamera(640, 480, seed: t + (int)(tilt * 1000));
                using var page = Scenes.Page(seeds[pi], out _);
                var pose = Scenes.RandomPose(rng, tilt, 0.10, 0.40, 30, cam.Intrinsics);
                cam.AddPage(page, _ => pose);
                cam.Conditions = Scenes.RandomConditions(rng);
                cam.Render(0, frame);
                var truth = cam.Truth[0].Corners;
                var sw = Stopwatch.StartNew();
                TrackingResult r;
                if (Environment.GetEnvironmentVariable("TUNE_PROCESS") == "1")
                {
                    // The first frame of a stream: detection plus the stream's own acceptance checks.
                    tracker.Reset();
                    r = tracker.Process(frame);
                }
                else
                {
                    r = tracker.DetectOnly(frame);
                }
                ms.Add(sw.Elapsed.TotalMilliseconds);
                // A hit needs the right name, no other target in the result, and a mean corner
                // error of at most 5 px. A correct page reported together with a second one
                // therefore counts as a miss.
                var hit = r.Targets.FirstOrDefault(o => o.Target.Name == "page_" + seeds[pi]);
                if (hit is not null && r.Targets.Count == 1 && Quad.MeanCornerError(hit.Corners, truth) <= 5)
                {
                    ok++;
                }
                if (Environment.GetEnvironmentVariable("PAGELUME_DIAG") == "1")
                {
                    Console.Error.WriteLine($" tilt={tilt} page={pi} found={string.Join(",", r.Targets.Select(o => o.Target.Name + ":" + Quad.MeanCornerError(o.Corners, truth).ToString("F1")))}");
                }
                // Skips the slow comparison while tuning. The baseline columns then read 0, as
                // `okBase` stays 0 and `Median` gives 0 for an empty list.
                if (Environment.GetEnvironmentVariable("TUNE_NOBASE") == "1")
                {
                    continue;
                }
                sw.Restart();
                var b = baseline.Detect(frame);
                msBase.Add(sw.Elapsed.TotalMilliseconds);
                if (b is { } bb && bb.Page == pi && Quad.MeanCornerError(bb.Corners, truth) <= 5)
                {
                    okBase++;
                }
            }
            // Shares are taken over all trials, so frames without any detection lower them. The
            // medians likewise include the time spent on misses.
            lines.Add($"| {tilt}° | {100.0 * ok / trials:F1}% | {100.0 * okBase / trials:F1}% | {Median(ms):F1} | {Median(msBase):F1} |");
            Console.Error.WriteLine(lines[^1]);
        }
        return lines;
    }

    /// <summary>Some untimed frames first, so every method runs optimised code when the timing starts.</summary>
    public static void Warm(PageTracker tracker)
    {
        // Page 100 is one of the registered seeds in `Run`, so these frames exercise the handling
        // of a known page and not just of a background.
        var rng = new Random(1);
        using var frame = new Mat();
        using var page = Scenes.Page(100, out _);
        for (int i = 0; i < 40; i++)
        {
            using var cam = new VirtualPageCamera(640, 480, seed: i);
            var pose = Scenes.RandomPose(rng, 20, 0.2, 0.3, 30, cam.Intrinsics);
            cam.AddPage(page, _ => pose);
            cam.Render(0, frame);
            tracker.DetectOnly(frame);
        }
    }

    /// <summary>
    /// Takes the upper middle value for an even count: 1, 2, 3, 4 gives 3. An empty list gives 0.
    /// `ContentBench` uses it too.
    /// </summary>
    public static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
