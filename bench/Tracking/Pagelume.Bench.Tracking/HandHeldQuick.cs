/*
 * Measures how well the tracker names pages in hand-held sequences and returns one Markdown table
 * row per condition. Run feeds each decoded frame to two trackers, one that follows the stream
 * through Process and one that only calls DetectOnly, and Judge scores both answers against the
 * frame's truth. The names the stream reports are kept per frame, so that after a sequence ends
 * its events can be turned into delays. Counts and times are pooled over the sequences of a
 * condition, then reduced to percentages and medians.
 */
using System.Diagnostics;
using OpenCvSharp;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>
/// The tracker's stream and single-frame paths over the hand-held sequences, frame by frame: right
/// (every page that should be named is, within max(3 px, 2% of its diagonal), and nothing else), wrong-page frames, and the
/// frames from an entry or a turn to the new page's first pose. For tuning; the hand-held benchmark
/// has the table.
/// </summary>
internal static class HandHeldQuick
{
    public static IEnumerable<string> Run(string? only)
    {
        using var lib = PageLibrary.Load();
        var lines = new List<string> { "| condition | frames | stream right | stream wrong | single right | single wrong | first pose after entry/turn (median, max) | old page named after turn (max frames) | stream ms (median) |", "|---|---|---|---|---|---|---|---|---|" };
        var conds = only is null ? HandHeldSets.Conditions : only.Split(',').Select(Enum.Parse<HandHeldCondition>).ToList();
        foreach (var c in conds)
        {
            int frames = 0, sRight = 0, sWrong = 0, dRight = 0, dWrong = 0;
            var delays = new List<int>();
            var oldAfter = new List<int>();
            var ms = new List<double>();
            foreach (var seq in HandHeldSets.For(c, lib))
            {
                // Both trackers are made anew for each sequence, so no tracked page carries over
                // from the one before. The second keeps the single-frame answers apart from the
                // stream tracker's state.
                using var tracker = new PageTracker();
                tracker.SetDatasets(lib.Datasets);
                using var single = new PageTracker();
                single.SetDatasets(lib.Datasets);
                var named = new List<HashSet<string>>();
                foreach (var f in seq.Frames())
                {
                    using var img = f.Decode();
                    // The watch is read right after Process, so neither decoding nor the
                    // single-frame detection counts in the stream time.
                    var sw = Stopwatch.StartNew();
                    var rs = tracker.Process(img);
                    ms.Add(sw.Elapsed.TotalMilliseconds);
                    var rd = single.DetectOnly(img);
                    frames++;
                    var (okS, badS) = Judge(rs, f);
                    var (okD, badD) = Judge(rd, f);
                    sRight += okS ? 1 : 0;
                    sWrong += badS ? 1 : 0;
                    dRight += okD ? 1 : 0;
                    dWrong += badD ? 1 : 0;
                    // One set per frame, added even when nothing was found: the event loops below
                    // use the frame number of an event as an index into this list.
                    named.Add(rs.Targets.Select(t => t.Target.Name).ToHashSet());
                    if (Environment.GetEnvironmentVariable("HH_DIAG") == "1")
                    {
                        Console.Error.WriteLine($"{seq.Name} {f.Index} truth {string.Join(",", f.Pages.Select(p => $"{p.Page.TargetName ?? p.Page.Id}{(p.ShouldBeNamed ? "*" : "")} vis={p.VisibleFraction:F2} cov={p.CoveredFraction:F2} glare={p.GlareFraction:F2} blur={p.BlurPx:F0}"))} stream {string.Join(",", rs.Targets.Select(t => t.Target.Name + ":" + t.Status + ":" + Quad.MeanCornerError(t.Corners, f.Pages[0].Corners).ToString("F1")))} {(okS ? "" : "MISS")}{(badS ? "WRONG" : "")}");
                    }
                }
                foreach (var e in seq.Events.Where(e => e.Kind != SequenceEventKind.Leave && e.To?.TargetName is not null))
                {
                    // Frames from the event to the first naming: an entry at frame 12 first named
                    // at frame 15 gives 3, and naming in the event's own frame gives 0.
                    int first = -1;
                    for (int i = e.Frame; i < named.Count; i++)
                    {
                        if (named[i].Contains(e.To!.TargetName!))
                        {
                            first = i - e.Frame;
                            break;
                        }
                    }
                    // A page that is not named before the sequence ends counts as 999, which stays
                    // in the sort and so shows up as the maximum.
                    delays.Add(first < 0 ? 999 : first);
                }
                foreach (var e in seq.Events.Where(e => e.Kind == SequenceEventKind.Turn && e.From?.TargetName is not null))
                {
                    // Without a break the last match wins: a turn at frame 40 with the old page
                    // last named at frame 42 gives 3. Zero means it was not named from the turn
                    // on, or that both sides carry the same target name.
                    int last = 0;
                    for (int i = e.Frame; i < named.Count; i++)
                    {
                        if (named[i].Contains(e.From!.TargetName!) && e.To?.TargetName != e.From.TargetName)
                        {
                            last = i - e.Frame + 1;
                        }
                    }
                    oldAfter.Add(last);
                }
            }
            delays.Sort();
            // With an even count this takes the upper of the two middle values, for example the
            // third of four.
            string d = delays.Count == 0 ? "" : $"{delays[delays.Count / 2]}, {delays[^1]}";
            lines.Add($"| {c} | {frames} | {100.0 * sRight / frames:F1}% | {100.0 * sWrong / frames:F1}% | {100.0 * dRight / frames:F1}% | {100.0 * dWrong / frames:F1}% | {d} | {(oldAfter.Count == 0 ? "" : oldAfter.Max().ToString())} | {DetectionBench.Median(ms):F1} |");
            Console.Error.WriteLine(lines[^1]);
        }
        return lines;
    }

    private static (bool Right, bool Wrong) Judge(TrackingResult r, HandHeldFrame f)
    {
        var pages = r.Targets.Where(t => t.Target.Kind == Pagelume.Tracking.Datasets.TargetKind.Image).ToList();
        // A named page is wrong unless the truth has it at least partly visible. A visible page
        // that need not be named is therefore neither demanded nor punished.
        bool wrong = pages.Any(t => !f.Pages.Any(p => p.Page.TargetName == t.Target.Name && p.VisibleFraction > 0));
        bool right = !wrong;
        foreach (var p in f.Pages.Where(p => p.ShouldBeNamed))
        {
            var o = pages.FirstOrDefault(t => t.Target.Name == p.Page.TargetName);
            // Corners 0 and 2 lie opposite each other. The tolerance is 2% of this length but at
            // least 3 px, so a 500 px diagonal allows 10 px and anything under 150 px allows 3.
            double diagonal = Math.Sqrt(Math.Pow(p.Corners[2].X - p.Corners[0].X, 2) + Math.Pow(p.Corners[2].Y - p.Corners[0].Y, 2));
            if (o is null || Quad.MeanCornerError(o.Corners, p.Corners) > Math.Max(3, 0.02 * diagonal))
            {
                right = false;
            }
        }
        if (!f.Pages.Any(p => p.ShouldBeNamed) && pages.Count > 0 && wrong)
        {
            right = false;
        }
        return (right, wrong);
    }
}
