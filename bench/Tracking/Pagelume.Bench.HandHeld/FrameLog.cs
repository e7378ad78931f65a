/*
 * Turns the records of one system into text, lazily, as the caller enumerates. Each sequence gives
 * a "#" header with its events, then a line for each frame the system has a record for. A line
 * holds a verdict, the time spent, the true state of the pages in view, the names given with their
 * corner errors, and the true corners. Tolerance and the pose test come from Metrics.
 */
using System.Globalization;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.HandHeld;

/// <summary>One line per frame of one system's record against the truth, for finding where a condition goes wrong.</summary>
public static class FrameLog
{
    public static IEnumerable<string> Lines(IEnumerable<SequenceResult> results, SystemKind k)
    {
        foreach (var res in results)
        {
            var rec = res.Records[k];
            yield return $"# {res.Sequence.Name}: events {string.Join(", ", res.Sequence.Events.Select(e => $"{e.Kind} {e.Frame} {e.From?.Id}->{e.To?.Id}"))}";
            for (int i = 0; i < rec.Length; i++)
            {
                if (rec[i] is not { } r)
                {
                    continue;
                }
                var truth = res.Truths[i];
                var registered = truth.Where(t => t.Page.Registered).ToList();
                // A frame with no registered page also counts, since All holds on an empty list;
                // it is then right if nothing is named.
                bool counted = registered.All(t => t.ShouldBeNamed);
                var present = truth.Where(t => t.Page.Registered).Select(t => t.Page.TargetName!).ToHashSet();
                // Only pages in this very frame are accepted, so a name held over from the frame
                // before shows as WRONG here, though Metrics.Summarise allows it for three frames.
                bool wrong = r.Named.Any(n => !present.Contains(n.Name));
                bool right = counted && !wrong && registered.All(t => Metrics.Posed(r, t));
                // An uncounted frame shows "-" even when a wrong name was given.
                string mark = !counted ? "-" : right ? "ok" : wrong ? "WRONG" : "MISS";
                string seen = string.Join(" ", truth.Select(t =>
                    $"{t.Page.TargetName ?? t.Page.Id}{(t.ShouldBeNamed ? "*" : "")}[vis {t.VisibleFraction:F2} cov {t.CoveredFraction:F2} glare {t.GlareFraction:F2} v {t.SpeedPx:F0} blur {t.BlurPx:F0}]"));
                string named = string.Join(" ", r.Named.Select(n =>
                {
                    var t = truth.FirstOrDefault(x => x.Page.TargetName == n.Name);
                    return t is null ? n.Name + "(absent)" : $"{n.Name}({Quad.MeanCornerError(n.Corners, t.Corners).ToString("F1", CultureInfo.InvariantCulture)}/{Metrics.Tolerance(t):F1})";
                }));
                string corners = string.Join(" ", truth.Select(t => string.Join(",", t.Corners.Select(p => p.X.ToString("F1", CultureInfo.InvariantCulture) + "," + p.Y.ToString("F1", CultureInfo.InvariantCulture)))));
                yield return $"{res.Sequence.Name} {i,3} {mark,-5} {r.Ms,6:F1} ms | {seen} | {named} | {corners}";
            }
        }
    }
}
