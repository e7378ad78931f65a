/*
 * Holds the scores of one checked book and renders them as text. Table writes three Markdown
 * tables in turn, for pages, look-alike pairs and words, and passes numbers through Pct and F so
 * that they read the same under any system culture. Failed looks at the page verdicts alone: a
 * failed pair or word counts only as far as it has changed its page's verdict.
 */
using System.Globalization;
using System.Text;

namespace Pagelume.Authoring.Checking;

/// <summary>The print check of one book: pages, look-alike pairs and word pictures, as tables.</summary>
public sealed record CheckReport(string Book, IReadOnlyList<PageCheck> Pages, IReadOnlyList<PairCheck> Pairs, IReadOnlyList<WordCheck> Words)
{
    /// <summary>A page will fail once printed.</summary>
    public bool Failed => Pages.Any(p => p.Verdict == Verdict.Fails);

    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Print check of {Book}: {Pages.Count} pages");
        sb.AppendLine();
        sb.AppendLine("| page | target | features | spread | texture | told apart | smallest recognised | steepest tilt | verdict |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var p in Pages)
        {
            // The printed size is read without a check because PrintCheck sets both values or
            // neither.
            string small = p.SmallestHeightPx is { } h ? $"{h} px tall in 640×480 ({F(p.SmallestPrintedCm!.Value, 1)} cm printed at 40 cm)" : "not recognised";
            string tilt = p.SteepestTilt is { } t ? t.ToString(CultureInfo.InvariantCulture) + "°" : "not recognised";
            string verdict = Word(p.Verdict) + (p.Reasons.Count > 0 ? ": " + string.Join("; ", p.Reasons) : "");
            sb.AppendLine($"| {p.Unit} | {p.Target} | {p.Features} | {Pct(p.Spread)} | {Pct(p.Texture)} | {Pct(p.ToldApart)} | {small} | {tilt} | {verdict} |");
        }
        // Pairs are ordered, so a book of 20 pages has 20 × 19 = 380 of them; only those with
        // something to report become rows.
        var pairs = Pairs.Where(p => p.Verdict != Verdict.Ok || p.NamedWhenAlone > 0).ToList();
        sb.AppendLine();
        if (pairs.Count == 0)
        {
            sb.AppendLine("Look-alike pairs: none (every page is told apart from every other).");
        }
        else
        {
            sb.AppendLine("| seen page | taken for | named so, both registered | named so, seen page unregistered | turn to it: named after | old page still named | verdict |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            foreach (var p in pairs)
            {
                // Null means the new page was not named in the frames tried, which is not the same
                // as 0.
                string turn = p.TurnFrames is { } n ? $"{n} frames" : "never";
                sb.AppendLine($"| {p.Seen} | {p.Other} | {Pct(p.NamedWithBoth)} | {Pct(p.NamedWhenAlone)} | {turn} | {p.OldNamedFrames} frames | {Word(p.Verdict)} |");
            }
        }
        sb.AppendLine();
        sb.AppendLine("| page | word | features in its picture | texture | close-up placed right | verdict |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var w in Words)
        {
            sb.AppendLine($"| {w.Unit} | {w.Word} | {w.Features} | {Pct(w.Texture)} | {Pct(w.CloseUp)} | {Word(w.Verdict)} |");
        }
        return sb.ToString();
    }

    private static string Word(Verdict v) => v switch { Verdict.Ok => "ok", Verdict.Weak => "weak", _ => "FAILS" };

    /// <summary>
    /// Takes a share from 0 to 1 and rounds to whole percents: 5 of 6 views, 0.833, prints as 83%.
    /// </summary>
    private static string Pct(double v) => (100 * v).ToString("F0", CultureInfo.InvariantCulture) + "%";

    private static string F(double v, int d) => v.ToString("F" + d.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
