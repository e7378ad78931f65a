/*
 * Measures how well `ContentCheck` tells the claimed page from another when the pose is exactly
 * known. For nine conditions, `Run` renders random views, spoils some of them, and scores the
 * frame against a claimed page using the camera's true corners, so detection errors play no part.
 * Verdict counts and score spreads become one table row for each condition, which is also echoed
 * to standard error.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>Scores of the content check at the true pose: the right page under spoilt frames against look-alikes.</summary>
internal static class ContentBench
{
    /// <summary>
    /// Picks an element of the sorted values without interpolating: for 200 values and q = 0.05 it
    /// takes index 10. The cap keeps q = 1 in range. The sequence must not be empty.
    /// </summary>
    private static double Q(IEnumerable<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    /// <summary>
    /// Needs at least one trial, since the row reads the first score and takes maxima.
    /// </summary>
    public static IEnumerable<string> Run(string work, int trials)
    {
        // Pages 0-3 of one layout registered, 4 of the same layout not.
        var pages = Enumerable.Range(0, 5).Select(i => LookAlikes.Page(2000, 2000 + i, out _)).ToList();
        var ds = Scenes.DatasetOf(work, "lookalike4", pages.Take(4).Select((p, i) => ("look_" + i, p)));
        var set = PageSet.Build(new[] { ds });
        var lines = new List<string> { "| case | frames | agrees | unknown | disagrees | median agreeing share | median compared |", "|---|---|---|---|---|---|---|" };
        foreach (var cond in new[] { "clean", "glare", "blur", "hand", "lookalike", "unregistered", "other", "blurlook", "blurunreg" })
        {
            // Seeds from the condition's name, so a condition draws the same trials whatever runs
            // before it. For "hand" the seed is 4 × 7919 + 104 = 31780.
            var rng = new Random(cond.Length * 7919 + cond[0]);
            var scores = new List<ContentScore>();
            using var frame = new Mat();
            for (int t = 0; t < trials; t++)
            {
                int claimed = rng.Next(4);
                // `claimed` is the page the check is told to expect, `shown` the one rendered. For
                // look-alikes the offset of 1 to 3 can never come back to the claimed page:
                // claimed 2 gives 3, 0 or 1. Index 4 is the page left out of the dataset.
                int shown = cond switch
                {
                    "lookalike" or "blurlook" => (claimed + 1 + rng.Next(3)) % 4,
                    "unregistered" or "blurunreg" => 4,
                    _ => claimed,
                };
                using var cam = new VirtualPageCamera(640, 480, seed: t);
                var pose = Scenes.RandomPose(rng, rng.NextDouble() * 50, 0.15, 0.45, 30, cam.Intrinsics);
                // Only "other" makes a page of its own, which is disposed after scoring. The
                // remaining cases borrow from `pages`, which must last until the loops end.
                Mat shownPage = cond == "other" ? Scenes.Page(3000 + t, out _) : pages[shown];
                cam.AddPage(shownPage, _ => pose);
                cam.Conditions = Scenes.RandomConditions(rng);
                if (cond.StartsWith("blur", StringComparison.Ordinal))
                {
                    Spoil.MotionBlurred(cam, 0, frame, 10 + (rng.NextDouble() * 25), rng.NextDouble() * Math.PI);
                }
                else
                {
                    cam.Render(0, frame);
                }
                if (cond == "glare")
                {
                    // Glare, gain and the hand are applied to the finished image, so the camera's
                    // true corners still hold.
                    Spoil.Glare(frame, rng, cam.Truth[0].Corners);
                    Spoil.Gain(frame, 0.5 + rng.NextDouble());
                }
                if (cond == "hand")
                {
                    Spoil.Hand(frame, rng, cam.Truth[0].Corners, 0.3 + (0.3 * rng.NextDouble()));
                }
                var work0 = set.Pages[claimed].Page.WorkImage;
                // Maps the claimed page's work image onto the true outline, even when another page
                // is shown there. The check thus compares contents at a perfect pose.
                Homography.TryFromRectToQuad(work0.Width, work0.Height, cam.Truth[0].Corners, out var h);
                using var gray = new Mat();
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                scores.Add(ContentCheck.Score(gray, set.Pages[claimed], h));
                if (cond == "other")
                {
                    shownPage.Dispose();
                }
            }
            int n = scores.Count;
            lines.Add($"| {cond} | {n} | {scores.Count(s => s.Verdict == ContentVerdict.Agrees)} | {scores.Count(s => s.Verdict == ContentVerdict.Unknown)} | {scores.Count(s => s.Verdict == ContentVerdict.Disagrees)} | {DetectionBench.Median(scores.Select(s => s.Contradicting).ToList()):F2} (max {scores.Max(s => s.Contradicting):F2}, min {scores.Min(s => s.Contradicting):F2}) | {DetectionBench.Median(scores.Select(s => (double)s.Compared).ToList())} of {scores[0].Own} | mean corr p05 {Q(scores.Select(s => s.Mean), 0.05):F2} p50 {Q(scores.Select(s => s.Mean), 0.5):F2} p95 {Q(scores.Select(s => s.Mean), 0.95):F2} max {scores.Max(s => s.Mean):F2} | share p05 {Q(scores.Select(s => s.Contradicting), 0.05):F2} p95 {Q(scores.Select(s => s.Contradicting), 0.95):F2} |");
            Console.Error.WriteLine(lines[^1]);
        }
        foreach (var p in pages)
        {
            p.Dispose();
        }
        return lines;
    }
}
