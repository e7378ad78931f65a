/*
 * Turns benchmark reports into Markdown text. Table lays out one run and Compare sets a baseline
 * beside a newer run; both collect lines in a list and join them at the end, writing nothing
 * themselves. Figures come ready-made from the report, and the small helpers at the bottom decide
 * how a number, a missing value or an event that never happened is shown. Both methods look
 * systems up by the string keys in Order, so a report lacking one of those keys throws.
 */
using System.Globalization;

namespace Pagelume.Bench.HandHeld;

/// <summary>The run's tables, and two runs side by side.</summary>
public static class Markdown
{
    /// <summary>
    /// Sets both the row order of the cost tables and the order of the values in each three-part
    /// cell, which the first line of Table spells out for the reader. The strings must equal the
    /// dictionary keys that Metrics makes from the SystemKind names.
    /// </summary>
    private static readonly string[] Order = { "Stream", "SingleFrame", "Sift" };

    public static string Table(BenchReport r)
    {
        var lines = new List<string>
        {
            $"Run: {r.Label}. Values are stream path · single-frame detection · SIFT baseline; SIFT ran on every {r.SiftEvery}th frame and on the ten frames after each entry, leave and turn.",
            "",
            "| condition | sequences, frames | right % | wrong-page frames % | first pose after entry, median frames | corner error, median px | stream ms a frame (CPU) |",
            "|---|---|---|---|---|---|---|",
        };
        foreach (var c in r.Conditions)
        {
            lines.Add($"| {c.Description} | {c.Sequences}, {c.Frames} | {Three(c, s => F(s.RightPercent, 1))} | {Three(c, s => F(s.WrongPercent, 1))} | {Three(c, s => Frames(s.EntryMedian))} | {Three(c, s => s.CornerMedian is { } v ? F(v, 2) : "–")} | {F(c.Systems["Stream"].MsMean, 1)} |");
        }
        lines.Add("");
        lines.Add("| turns | count | new page named, 95th percentile frames after the turn | old page named last, frames after the turn (worst) |");
        lines.Add("|---|---|---|---|");
        // Both tests are needed: Turns counts turns to a registered page, while OldPageLast is set
        // by turns away from one. A turn from a registered page to an unregistered one has only
        // the second.
        foreach (var c in r.Conditions.Where(c => c.Systems["Stream"].Turns > 0 || c.Systems["Stream"].OldPageLast is not null))
        {
            // A 0 for the old page means it was not named after any turn once out of view; a dash
            // means there was no such turn to judge.
            lines.Add($"| {c.Description} | {c.Systems["Stream"].Turns} | {Three(c, s => Frames(s.TurnP95))} | {Three(c, s => s.OldPageLast?.ToString(CultureInfo.InvariantCulture) ?? "–")} |");
        }
        var still = r.Conditions.FirstOrDefault(c => c.Condition == "Still");
        lines.Add("");
        if (still is not null)
        {
            lines.Add($"Jitter on a still page (RMS of the corners about their mean, px): {Three(still, s => s.JitterRms is { } v ? F(v, 3) : "–")}.");
            lines.Add("");
        }
        lines.Add("| cost, 640×480, one OpenCV thread (CPU time of the thread) | frames | mean ms | median ms | 95th percentile ms | median wall-clock ms |");
        lines.Add("|---|---|---|---|---|---|");
        foreach (var k in Order)
        {
            var s = r.Overall[k];
            lines.Add($"| {Name(k)} | {s.Frames} | {F(s.MsMean, 1)} | {F(s.MsMedian, 1)} | {F(s.MsP95, 1)} | {F(s.WallMsMedian, 1)} |");
        }
        lines.Add("");
        // The ratio is shown both ways round: 0.05 prints as 0.050 and as 1/20.0.
        lines.Add($"Single-frame detection takes {F(r.SingleOverSiftTime, 3)} of SIFT's time (medians on the frames both ran on; 1/{F(1 / r.SingleOverSiftTime, 1)}).");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Two runs side by side: baseline → now for the tracker's paths, SIFT from the newer run.</summary>
    public static string Compare(BenchReport before, BenchReport now)
    {
        var lines = new List<string>
        {
            $"Baseline {before.Label} → {now.Label}, on the same frames (the generator is deterministic). SIFT from the second run.",
            "",
            "| condition | stream right % | stream wrong-page % | single-frame right % | single-frame wrong-page % | SIFT right % / wrong % | stream first pose, median frames | new page named, 95th pct frames (stream) | old page named last (stream, worst) |",
            "|---|---|---|---|---|---|---|---|---|",
        };
        // The newer run decides the rows. A condition missing from the baseline shows a dash left
        // of the arrow, and one found only in the baseline is left out.
        foreach (var c in now.Conditions)
        {
            var b = before.Conditions.FirstOrDefault(x => x.Condition == c.Condition);
            SystemSummary? Bs(string k) => b?.Systems[k];
            var s = c.Systems["Stream"];
            var o = c.Systems["SingleFrame"];
            var sift = c.Systems["Sift"];
            // The newer run's figures decide whether this cell and the next are filled, so a
            // baseline value alone still gives a plain dash.
            string turn = s.Turns > 0 ? $"{Frames(Bs("Stream")?.TurnP95)} → {Frames(s.TurnP95)}" : "–";
            string old = s.OldPageLast is not null ? $"{Bs("Stream")?.OldPageLast?.ToString(CultureInfo.InvariantCulture) ?? "–"} → {s.OldPageLast}" : "–";
            lines.Add($"| {c.Description} | {Arrow(Bs("Stream")?.RightPercent, s.RightPercent)} | {Arrow(Bs("Stream")?.WrongPercent, s.WrongPercent)} | {Arrow(Bs("SingleFrame")?.RightPercent, o.RightPercent)} | {Arrow(Bs("SingleFrame")?.WrongPercent, o.WrongPercent)} | {F(sift.RightPercent, 1)} / {F(sift.WrongPercent, 1)} | {Frames(Bs("Stream")?.EntryMedian)} → {Frames(s.EntryMedian)} | {turn} | {old} |");
        }
        // Null either when the run had no Still condition or when it had too few usable sightings
        // to measure jitter; both print as a dash.
        var stillB = before.Conditions.FirstOrDefault(c => c.Condition == "Still")?.Systems["Stream"].JitterRms;
        var stillN = now.Conditions.FirstOrDefault(c => c.Condition == "Still")?.Systems["Stream"].JitterRms;
        lines.Add("");
        lines.Add($"Jitter on a still page, stream path: {(stillB is { } jb ? F(jb, 3) : "–")} → {(stillN is { } jn ? F(jn, 3) : "–")} px.");
        lines.Add("");
        lines.Add("| cost, 640×480, one OpenCV thread (CPU time of the thread) | baseline mean ms | now mean ms | baseline median ms | now median ms |");
        lines.Add("|---|---|---|---|---|");
        foreach (var k in Order)
        {
            lines.Add($"| {Name(k)} | {F(before.Overall[k].MsMean, 1)} | {F(now.Overall[k].MsMean, 1)} | {F(before.Overall[k].MsMedian, 1)} | {F(now.Overall[k].MsMedian, 1)} |");
        }
        lines.Add("");
        lines.Add($"Single-frame detection over SIFT's time: {F(before.SingleOverSiftTime, 3)} → {F(now.SingleOverSiftTime, 3)}.");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Any key but the first two falls through to the SIFT label, so a new system needs its own arm
    /// here as well as a place in Order.
    /// </summary>
    private static string Name(string k) => k switch { "Stream" => "stream path", "SingleFrame" => "single-frame detection", _ => "SIFT baseline" };

    private static string Three(ConditionSummary c, Func<SystemSummary, string> f) => string.Join(" · ", Order.Select(k => f(c.Systems[k])));

    private static string Arrow(double? before, double now) => $"{(before is { } b ? F(b, 1) : "–")} → {F(now, 1)}";

    /// <summary>
    /// Infinity is how Metrics marks a median or percentile that falls on an event never met, so it
    /// must be caught before F formats it as a number. Null means there were no events at all.
    /// </summary>
    private static string Frames(double? v) => v is null ? "–" : double.IsPositiveInfinity(v.Value) ? "never" : F(v.Value, 0);

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, so 12.34 with one digit is
    /// 12.3 and never 12,3.
    /// </summary>
    private static string F(double v, int digits) => v.ToString("F" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
