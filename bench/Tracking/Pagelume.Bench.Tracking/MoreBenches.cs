/*
 * Runs four separate benches on rendered pages whose true corners are known, and returns each
 * result as lines of a Markdown table. Each bench takes its pages and datasets from Scenes, shows
 * them through a VirtualPageCamera, gives the frames to a PageTracker and compares the answer or
 * the time taken. Regions and Cost use DetectOnly on unrelated frames, while TrackingCost and
 * Stability feed frame sequences to Process, where earlier frames matter. Random draws come from
 * fixed seeds, so a changed figure points to the tracker or its settings, except for timings. The
 * order of the draws is part of each scene: one more call on a generator changes the scenes after
 * it.
 */
using System.Diagnostics;
using OpenCvSharp;
using Pagelume.Tracking;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>Word pictures, cost against the number of pages, tracking cost, jitter and time to first pose.</summary>
internal static class MoreBenches
{
    /// <summary>
    /// Checks that the pictures of a page are placed correctly when they are targets of their own.
    /// Each trial shows one of five pages, and every picture is looked up by name and compared with
    /// its true corners.
    /// </summary>
    public static IEnumerable<string> Regions(string work, int trials)
    {
        var seeds = Enumerable.Range(300, 5).ToArray();
        var ds = Scenes.Dataset(work, "regions5", seeds, regions: true);
        using var tracker = new PageTracker();
        tracker.SetDatasets(new[] { ds });
        var rng = new Random(77);
        int allOk = 0, regionsOk = 0, regionsTotal = 0;
        var errs = new List<double>();
        using var frame = new Mat();
        for (int t = 0; t < trials; t++)
        {
            int pi = rng.Next(seeds.Length);
            using var page = Scenes.Page(seeds[pi], out var pics);
            using var cam = new VirtualPageCamera(1280, 720, seed: 5000 + t);
            var pose = Scenes.RandomPose(rng, rng.NextDouble() * 45, 0.25, 0.5, 30, cam.Intrinsics);
            // The pictures go in by their order in pics, and that same order gives the word number
            // in the target names and the index into the truth's regions below.
            cam.AddPage(page, _ => pose, pics.Select(p => new Rect2d(p.X, p.Y, p.Width, p.Height)));
            cam.Conditions = Scenes.RandomConditions(rng);
            cam.Render(0, frame);
            var r = tracker.DetectOnly(frame);
            bool all = true;
            for (int j = 0; j < pics.Length; j++)
            {
                var o = r.Targets.FirstOrDefault(x => x.Target.Name == $"page_{seeds[pi]}_word{j}");
                // A picture that was not found gets an infinite error. It fails the 5 px test and
                // counts in the total, but is dropped before the median, which therefore describes
                // only the pictures that were found.
                double e = o is null ? double.PositiveInfinity : Quad.MeanCornerError(o.Corners, cam.Truth[0].Regions[j]);
                errs.Add(e);
                regionsTotal++;
                if (e <= 5)
                {
                    regionsOk++;
                }
                else
                {
                    all = false;
                }
            }
            // The page counts only when no picture failed: three good pictures out of four add
            // three to the picture count and nothing to the page count.
            if (all)
            {
                allOk++;
            }
        }
        var finite = errs.Where(double.IsFinite).ToList();
        return new[]
        {
            "| frames | every word picture of the page within 5 px | word pictures within 5 px | median word corner error |",
            "|---|---|---|---|",
            $"| {trials} | {100.0 * allOk / trials:F1}% | {100.0 * regionsOk / regionsTotal:F1}% | {DetectionBench.Median(finite):F2} px |",
        };
    }

    /// <summary>
    /// Compares detection time and accuracy with 10 and with 1,000 active pages. Frames show only
    /// the first ten pages, which are in both sets, and the generator restarts from the same seed
    /// in both rounds, so the number of active pages is what differs.
    /// </summary>
    public static IEnumerable<string> Cost(string work, int trials)
    {
        var seeds = Enumerable.Range(1000, 1000).ToArray();
        var sw0 = Stopwatch.StartNew();
        // Ten datasets of a hundred pages, as ten books would come.
        var ds1000 = Enumerable.Range(0, 10).Select(k => Scenes.Dataset(work, "pages1000_" + k, seeds.Skip(k * 100).Take(100))).ToList();
        // Covers loading as well as any writing, since Scenes.Dataset writes only when the XML
        // file is absent.
        double buildS = sw0.Elapsed.TotalSeconds;
        var ds10 = new List<DatasetContent> { Scenes.Dataset(work, "pages10", seeds.Take(10)) };
        var lines = new List<string> { "| active pages | median ms | 90th percentile ms | right first choice | no answer | wrong first | index entries |", "|---|---|---|---|---|---|---|" };
        var medians = new List<double>();
        // The small set must stay first, because the growth figure at the end divides the second
        // median by the first.
        foreach (var (name, ds) in new[] { ("10", ds10), ("1000", ds1000) })
        {
            using var tracker = new PageTracker(Tuning.Settings());
            var sw = Stopwatch.StartNew();
            tracker.SetDatasets(ds);
            double indexMs = sw.Elapsed.TotalMilliseconds;
            DetectionBench.Warm(tracker);
            var rng = new Random(4242);
            var ms = new List<double>();
            int right = 0, none = 0;
            using var frame = new Mat();
            for (int t = 0; t < trials; t++)
            {
                int pi = rng.Next(10);
                using var page = Scenes.Page(seeds[pi], out _);
                using var cam = new VirtualPageCamera(640, 480, seed: 9000 + t);
                var pose = Scenes.RandomPose(rng, rng.NextDouble() * 45, 0.10, 0.40, 30, cam.Intrinsics);
                cam.AddPage(page, _ => pose);
                cam.Conditions = Scenes.RandomConditions(rng);
                cam.Render(0, frame);
                // Restarted after rendering, so that only detection is timed.
                sw.Restart();
                var r = tracker.DetectOnly(frame);
                ms.Add(sw.Elapsed.TotalMilliseconds);
                // Only the first target is looked at: the right page in second place counts as
                // wrong, which is whatever is left after right and none.
                if (r.Targets.Count > 0 && r.Targets[0].Target.Name == "page_" + seeds[pi])
                {
                    right++;
                }
                else if (r.Targets.Count == 0)
                {
                    none++;
                }
            }
            medians.Add(DetectionBench.Median(ms));
            var sorted = ms.OrderBy(x => x).ToList();
            // The 90th percentile is a plain index into the sorted times: with 200 trials it is
            // element 180, the 181st smallest.
            lines.Add($"| {name} | {medians[^1]:F1} | {sorted[(int)(sorted.Count * 0.9)]:F1} | {100.0 * right / trials:F1}% | {100.0 * none / trials:F1}% | {100.0 * (trials - right - none) / trials:F1}% | {ds.Sum(d => d.Pages.Sum(p => p.Features.Count)):N0} (index and references prepared in {indexMs / 1000:F1} s) |");
            Console.Error.WriteLine(lines[^1]);
        }
        lines.Add($"");
        lines.Add($"Growth of the median from 10 to 1,000 active pages: {medians[1] / medians[0]:F2}×. (Writing the 1,000-page dataset took {buildS:F0} s on all cores, or 0 when it was already on disk.)");
        return lines;
    }

    /// <summary>
    /// Times Process with one page and with ten pages in view, while each page sways slowly. The
    /// dataset holds just the pages shown, and the tracker's answers are also checked against the
    /// true corners of the same frame.
    /// </summary>
    public static IEnumerable<string> TrackingCost(string work, int frames)
    {
        var seeds = Enumerable.Range(700, 10).ToArray();
        var lines = new List<string> { "| pages in view | frame size | median ms per frame | ms per tracked page | frames per second | pages tracked (median) | mean corner error | worst corner error |", "|---|---|---|---|---|---|---|---|" };
        foreach (int n in new[] { 1, 10 })
        {
            using var cam = new VirtualPageCamera(1280, 720, seed: 31);
            var pages = new List<Mat>();
            for (int i = 0; i < n; i++)
            {
                var page = Scenes.Page(seeds[i], out _);
                pages.Add(page);
                // Ten pages fill a grid of five columns and two rows. Page 7 falls in column 2,
                // row 1, and so gets offsets 0 and 165, while page 0 gets -500 and -165.
                int col = i % 5, row = i / 5;
                var basePose = n == 1
                    ? PlanarView.WithAreaFraction(new ViewPose(20, 30, 5), Scenes.PageWidth, Scenes.PageHeight, cam.Intrinsics, 0.3)
                    : PlanarView.WithAreaFraction(new ViewPose(10, 30 * i, 5), Scenes.PageWidth, Scenes.PageHeight, cam.Intrinsics, 0.08) with
                    {
                        OffsetX = (col - 2) * 250,
                        OffsetY = (row - 0.5) * 330,
                    };
                // A slow sway, as a hand-held camera gives.
                cam.AddPage(page, f => basePose with { OffsetX = basePose.OffsetX + (8 * Math.Sin(f * 0.1)), RollDegrees = basePose.RollDegrees + (2 * Math.Sin(f * 0.07)) });
            }
            cam.Conditions = new ImagingConditions(BlurSigma: 0.6, NoiseSigma: 3);
            // Only the pages in view are active, so once all are found no detection runs: this is tracking alone.
            using var tracker = new PageTracker(Tuning.Settings() with { DetectionSide = 1280 });
            tracker.SetDatasets(new[] { Scenes.Dataset(work, "track" + n, seeds.Take(n)) });
            using var frame = new Mat();
            var ms = new List<double>();
            var counts = new List<int>();
            var errors = new List<double>();
            // The first 30 frames are processed but not recorded, so finding the pages does not
            // weigh on the tracking figures. The sway uses the same frame number and simply runs
            // on.
            for (int f = 0; f < frames + 30; f++)
            {
                cam.Render(f, frame);
                var sw = Stopwatch.StartNew();
                var r = tracker.Process(frame);
                double t = sw.Elapsed.TotalMilliseconds;
                if (f >= 30)
                {
                    ms.Add(t);
                    counts.Add(tracker.TrackedPageCount);
                    foreach (var o in r.Targets)
                    {
                        // Turns a target name back into the page's place in the truth: page_703
                        // gives seed 703, which is index 3. This holds because pages were added to
                        // the camera in the order of seeds.
                        int i = Array.IndexOf(seeds, int.Parse(o.Target.Name["page_".Length..], System.Globalization.CultureInfo.InvariantCulture));
                        errors.Add(Quad.MeanCornerError(o.Corners, cam.Truth[i].Corners));
                    }
                }
            }
            double med = DetectionBench.Median(ms);
            // The median page count divides the median time, with at least 1 as divisor. At 20 ms
            // and 10 tracked pages the row shows 2.00 ms per page and 50 frames per second.
            int tracked = (int)DetectionBench.Median(counts.Select(c => (double)c).ToList());
            lines.Add($"| {n} | 1280×720 | {med:F1} | {med / Math.Max(1, tracked):F2} | {1000 / med:F0} | {tracked} | {errors.Average():F2} px | {errors.Max():F2} px |");
            Console.Error.WriteLine(lines[^1]);
            // The page images are released only here, after the last render of this round.
            foreach (var p in pages)
            {
                p.Dispose();
            }
        }
        return lines;
    }

    /// <summary>
    /// Measures two things: how much reported corners shake while page and camera stand still, with
    /// smoothing on and off, and how many frames pass before a page that enters the view gets its
    /// first pose.
    /// </summary>
    public static IEnumerable<string> Stability(string work)
    {
        var seeds = Enumerable.Range(800, 3).ToArray();
        var ds = Scenes.Dataset(work, "still3", seeds);
        var lines = new List<string> { "| corners | jitter RMS (px) | frames |", "|---|---|---|" };
        foreach (bool smooth in new[] { true, false })
        {
            var settings = Tuning.Settings() with { Smoothing = smooth };
            var all = new List<double>();
            int frames = 0;
            // Camera seeds and poses depend on the trial number alone, so both smoothing settings
            // are tried on the same five views. Tilt grows from 15 to 55 degrees over the trials.
            for (int trial = 0; trial < 5; trial++)
            {
                using var tracker = new PageTracker(settings);
                tracker.SetDatasets(new[] { ds });
                using var cam = new VirtualPageCamera(640, 480, seed: 60 + trial);
                using var page = Scenes.Page(seeds[trial % 3], out _);
                var pose = PlanarView.WithAreaFraction(new ViewPose(15 + (10 * trial), 40 * trial, 5), Scenes.PageWidth, Scenes.PageHeight, cam.Intrinsics, 0.25);
                cam.AddPage(page, _ => pose);
                cam.Conditions = new ImagingConditions(BlurSigma: 0.5, NoiseSigma: 4);
                using var frame = new Mat();
                var seq = new List<Point2d[]>();
                for (int f = 0; f < 130; f++)
                {
                    cam.Render(f, frame);
                    var r = tracker.Process(frame);
                    // Skips the first 30 frames and those without exactly one target, which leaves
                    // at most 100 frames per trial and 500 per table row.
                    if (f >= 30 && r.Targets.Count == 1)
                    {
                        seq.Add(r.Targets[0].Corners);
                    }
                }
                frames += seq.Count;
                for (int c = 0; c < 4; c++)
                {
                    // Spread is taken around each corner's own mean in this trial, not around the
                    // truth, so a steady offset does not count as jitter.
                    double mx = seq.Average(q => q[c].X), my = seq.Average(q => q[c].Y);
                    // Squared distances are pooled over corners and trials, and the root of their
                    // mean is the RMS. A corner that jumps 0.3 px to either side of its mean along
                    // one axis gives 0.300.
                    all.AddRange(seq.Select(q => ((q[c].X - mx) * (q[c].X - mx)) + ((q[c].Y - my) * (q[c].Y - my))));
                }
            }
            lines.Add($"| {(smooth ? "reported (smoothed)" : "raw, smoothing off")} | {Math.Sqrt(all.Average()):F3} | {frames} |");
        }
        // Frames from a page's entry into the view to its first pose.
        var delays = new List<int>();
        var rng = new Random(5);
        for (int trial = 0; trial < 40; trial++)
        {
            using var tracker = new PageTracker();
            tracker.SetDatasets(new[] { ds });
            using var cam = new VirtualPageCamera(640, 480, seed: 90 + trial);
            using var page = Scenes.Page(seeds[trial % 3], out _);
            var pose = Scenes.RandomPose(rng, rng.NextDouble() * 45, 0.15, 0.4, 30, cam.Intrinsics);
            // A null pose keeps the page out of the view for frames 0 to 9, so the tracker has
            // already seen empty frames when the page enters at frame 10.
            cam.AddPage(page, f => f < 10 ? null : pose);
            cam.Conditions = Scenes.RandomConditions(rng);
            using var frame = new Mat();
            int first = -1;
            for (int f = 0; f < 40 && first < 0; f++)
            {
                cam.Render(f, frame);
                if (tracker.Process(frame).Targets.Count > 0)
                {
                    first = f;
                }
            }
            // Counts from the entry frame as 1: a first pose at frame 10 gives 1 and at frame 12
            // gives 3. The loop ends at frame 39, so 30 is the longest delay that can be measured,
            // and 99 stands apart from it.
            delays.Add(first < 0 ? 99 : first - 10 + 1);
        }
        // With 40 entries the median is element 20, the 95th percentile element 38 and the worst
        // element 39.
        var sorted = delays.OrderBy(x => x).ToList();
        lines.Add("");
        lines.Add($"First pose after a page enters the view (40 entries, tilt 0–45°, random conditions): median frame {sorted[sorted.Count / 2]}, 95th percentile frame {sorted[(int)(sorted.Count * 0.95)]}, worst {sorted[^1]} (1 = the frame it enters; 99 = not found within 30 frames).");
        return lines;
    }
}
