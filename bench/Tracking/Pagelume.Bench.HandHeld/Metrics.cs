/*
 * Reduces per-frame records to the figures of a BenchReport. The public Summarise groups sequences
 * by condition and hands each group to the private overload once per system, while Cost takes the
 * timings over all sequences. Records and Truths share the frame index, and a null record means
 * the system did not run on that frame, so such frames are skipped, not scored as misses. Events
 * are scored by searching forward from their frame with FirstFrame, and those never met enter the
 * medians and percentiles as infinity.
 */
using OpenCvSharp;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.HandHeld;

/// <summary>Scores records against the truth. A page counts as right within max(3 px, 2% of its diagonal) mean corner error.</summary>
public static class Metrics
{
    /// <summary>
    /// Corners 0 and 2 are taken as the ends of the diagonal. The 3 px floor rules up to a 150 px
    /// diagonal; one of 400 px allows 8 px.
    /// </summary>
    public static double Tolerance(PageTruth t) => Math.Max(3, 0.02 * t.Corners[0].DistanceTo(t.Corners[2]));

    public static bool Posed(FrameRecord r, PageTruth t) =>
        r.Named.Any(n => n.Name == t.Page.TargetName && Quad.MeanCornerError(n.Corners, t.Corners) <= Tolerance(t));

    public static BenchReport Summarise(string label, string commit, int siftEvery, List<SequenceResult> results)
    {
        var conditions = new List<ConditionSummary>();
        foreach (var group in results.GroupBy(r => r.Sequence.Condition))
        {
            var list = group.ToList();
            var systems = Enum.GetValues<SystemKind>().ToDictionary(k => k.ToString(), k => Summarise(list, k));
            conditions.Add(new ConditionSummary(group.Key.ToString(), HandHeldSets.Describe(group.Key), list.Count, list.Sum(r => r.Truths.Count), systems));
        }
        var overall = Enum.GetValues<SystemKind>().ToDictionary(k => k.ToString(), k => Cost(results, k));
        // Single-frame time over SIFT's, on the frames both ran on.
        var both = results.SelectMany(r => r.Records[SystemKind.SingleFrame].Zip(r.Records[SystemKind.Sift]))
            .Where(p => p.First is not null && p.Second is not null).ToList();
        // Pairs lacking either record were dropped above, so a system that runs on fewer frames is
        // compared on the same images as the other.
        double ratio = Median(both.Select(p => p.First!.Ms).ToList()) / Median(both.Select(p => p.Second!.Ms).ToList());
        return new BenchReport(label, commit, siftEvery, conditions, overall, ratio);
    }

    private static SystemSummary Cost(List<SequenceResult> results, SystemKind k)
    {
        var runs = results.SelectMany(r => r.Records[k]).Where(r => r is not null).ToList();
        var ms = runs.Select(r => r!.Ms).ToList();
        // Only frame count and timings are filled in here; the accuracy figures exist per
        // condition alone.
        return new SystemSummary { Frames = ms.Count, MsMean = ms.Count == 0 ? 0 : ms.Average(), MsMedian = Median(ms), MsP95 = Percentile(ms, 0.95), WallMsMedian = Median(runs.Select(r => r!.WallMs).ToList()) };
    }

    private static SystemSummary Summarise(List<SequenceResult> results, SystemKind k)
    {
        int counted = 0, right = 0, frames = 0, wrong = 0;
        var entries = new List<int>();
        int entriesNever = 0;
        var turns = new List<int>();
        int turnsNever = 0;
        int? oldLast = null;
        var corner = new List<double>();
        var ms = new List<double>();
        var jitter = new List<double>();
        foreach (var res in results)
        {
            var rec = res.Records[k];
            for (int i = 0; i < rec.Length; i++)
            {
                if (rec[i] is not { } r)
                {
                    continue;
                }
                frames++;
                ms.Add(r.Ms);
                var truth = res.Truths[i];
                var present = truth.Where(t => t.Page.Registered).Select(t => t.Page.TargetName!).ToHashSet();
                // A page that moved out of view in the last three frames may still be reported while the
                // tracker coasts; a page replaced by a turn may not.
                for (int j = Math.Max(0, i - 3); j < i; j++)
                {
                    foreach (var t in res.Truths[j].Where(t => t.Page.Registered))
                    {
                        // The turn must fall after frame j and no later than i: at i = 10, a turn
                        // at 9 keeps the old page seen at 7 or 8 from being accepted.
                        if (!res.Sequence.Events.Any(e => e.Kind == SequenceEventKind.Turn && e.From == t.Page && e.Frame > j && e.Frame <= i))
                        {
                            present.Add(t.Page.TargetName!);
                        }
                    }
                }
                bool isWrong = r.Named.Any(n => !present.Contains(n.Name));
                if (isWrong)
                {
                    wrong++;
                }
                var registered = truth.Where(t => t.Page.Registered).ToList();
                // Frames where a registered page is in view but need not be named stay out of the
                // right percentage, yet still count towards frames and wrong names.
                if (registered.All(t => t.ShouldBeNamed))
                {
                    counted++;
                    if (!isWrong && registered.All(t => Posed(r, t)))
                    {
                        right++;
                    }
                }
                foreach (var t in registered.Where(t => t.ShouldBeNamed))
                {
                    // A failed search returns a default tuple, whose Name is null. Errors beyond
                    // the tolerance are kept too, so the corner median covers every named page
                    // that should be named.
                    var n = r.Named.FirstOrDefault(x => x.Name == t.Page.TargetName);
                    if (n.Name is not null)
                    {
                        corner.Add(Quad.MeanCornerError(n.Corners, t.Corners));
                    }
                }
            }
            foreach (var e in res.Sequence.Events)
            {
                // The search window closes at the next event that brings in or removes the same
                // page, or at the end of the record, so a later appearance is not credited to this
                // event.
                int end = res.Sequence.Events.Where(x => x.Frame > e.Frame && (x.From == e.To || x.To == e.To)).Select(x => x.Frame).DefaultIfEmpty(rec.Length).Min();
                if (e.Kind == SequenceEventKind.Entry && e.To is { Registered: true } page)
                {
                    int? d = FirstFrame(rec, e.Frame, end, (r, i) => res.Truths[i].FirstOrDefault(t => t.Page == page) is { } t && Posed(r, t));
                    if (d is { } v)
                    {
                        // Delays count from one: an entry at frame 20 first posed at frame 22
                        // gives 3.
                        entries.Add(v - e.Frame + 1);
                    }
                    else
                    {
                        entriesNever++;
                    }
                }
                if (e.Kind == SequenceEventKind.Turn)
                {
                    if (e.To is { Registered: true } next)
                    {
                        // Counted from the first frame the new page can be seen (a sweeping hand may hide it at first).
                        int from = Enumerable.Range(e.Frame, Math.Max(0, end - e.Frame)).FirstOrDefault(i => res.Truths[i].Any(t => t.Page == next && t.ShouldBeNamed), e.Frame);
                        // A turn needs only the right name, while an entry also needs corners
                        // within tolerance.
                        int? d = FirstFrame(rec, from, end, (r, _) => r.Named.Any(n => n.Name == next.TargetName));
                        if (d is { } v)
                        {
                            turns.Add(v - from + 1);
                        }
                        else
                        {
                            turnsNever++;
                        }
                    }
                    if (e.From is { Registered: true } old)
                    {
                        // Stays 0 if the old page is never named after the turn. With a turn at 30
                        // and the last stale name at 33 it becomes 4; frames where the page is
                        // truly back in view do not count.
                        int last = 0;
                        for (int i = e.Frame; i < rec.Length; i++)
                        {
                            if (rec[i] is { } r && r.Named.Any(n => n.Name == old.TargetName) && !res.Truths[i].Any(t => t.Page == old))
                            {
                                last = i - e.Frame + 1;
                            }
                        }
                        // Keeps the worst case over all turns, and stays null when no turn removed
                        // a registered page.
                        oldLast = Math.Max(oldLast ?? 0, last);
                    }
                }
            }
            if (res.Sequence.Condition == HandHeldCondition.Still)
            {
                var seen = new List<Point2d[]>();
                // Frames 0 to 14 are left out, as are frames naming no page or several, so each
                // sample is one set of corners.
                for (int i = 15; i < rec.Length; i++)
                {
                    if (rec[i] is { } r && r.Named.Count == 1)
                    {
                        seen.Add(r.Named[0].Corners);
                    }
                }
                // One sample would equal its own mean and add a false zero, so at least two are
                // needed.
                for (int c = 0; c < 4 && seen.Count > 1; c++)
                {
                    double mx = seen.Average(q => q[c].X), my = seen.Average(q => q[c].Y);
                    // Squared distance of each corner from its mean place. X values of 10 and 12
                    // with a fixed Y give 1 and 1, so an RMS of 1 px.
                    jitter.AddRange(seen.Select(q => ((q[c].X - mx) * (q[c].X - mx)) + ((q[c].Y - my) * (q[c].Y - my))));
                }
            }
        }
        // With nothing to measure, percentages and times are 0, while event, corner and jitter
        // figures are null, which tells "no data" from a true zero.
        return new SystemSummary
        {
            Counted = counted,
            RightPercent = counted == 0 ? 0 : 100.0 * right / counted,
            Frames = frames,
            WrongPercent = frames == 0 ? 0 : 100.0 * wrong / frames,
            Entries = entries.Count + entriesNever,
            EntriesNeverFound = entriesNever,
            EntryMedian = entries.Count + entriesNever == 0 ? null : MedianWithNever(entries, entriesNever),
            Turns = turns.Count + turnsNever,
            TurnsNeverNamed = turnsNever,
            TurnP95 = turns.Count + turnsNever == 0 ? null : PercentileWithNever(turns, turnsNever, 0.95),
            OldPageLast = oldLast,
            CornerMedian = corner.Count == 0 ? null : Median(corner),
            JitterRms = jitter.Count == 0 ? null : Math.Sqrt(jitter.Average()),
            MsMean = ms.Count == 0 ? 0 : ms.Average(),
            MsMedian = Median(ms),
            MsP95 = Percentile(ms, 0.95),
        };
    }

    /// <summary>The first frame in [from, end) the system ran on where the test holds.</summary>
    private static int? FirstFrame(FrameRecord?[] rec, int from, int end, Func<FrameRecord, int, bool> test)
    {
        // Frames without a record are passed over but still add to the delay: for an event at 12
        // and a first record at 15, the delay is 4 at best.
        for (int i = from; i < Math.Min(end, rec.Length); i++)
        {
            if (rec[i] is { } r && test(r, i))
            {
                return i;
            }
        }
        return null;
    }

    // Events never met count as infinitely late.
    private static double MedianWithNever(List<int> v, int never) =>
        PercentileWithNever(v, never, 0.5);

    private static double PercentileWithNever(List<int> v, int never, double p)
    {
        // Infinities sort last. Of 20 events at p = 0.95 the 19th is taken, so one never met
        // leaves the result finite and two make it infinite. The list must not be empty, which
        // callers check first.
        var all = v.Select(x => (double)x).Concat(Enumerable.Repeat(double.PositiveInfinity, never)).OrderBy(x => x).ToList();
        return all[Math.Min(all.Count - 1, (int)Math.Ceiling(p * all.Count) - 1)];
    }

    public static double Median(List<double> v) => Percentile(v, 0.5);

    public static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0)
        {
            return 0;
        }
        var s = v.OrderBy(x => x).ToList();
        // Nearest rank, without averaging: the median of 1, 2, 3, 10 is 2. The clamp keeps p = 0
        // from giving index -1.
        return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }
}
