/*
 * Splits text into paragraphs at line feeds and turns each into one or more measured lines.
 * Without wrapping, or with a width of zero or less, a paragraph becomes a single line as it
 * stands. Otherwise its runs of spaces and non-spaces are packed greedily into a shared builder,
 * which is emptied into the result list whenever the next run does not fit.
 */
using System.Text;

namespace Pagelume.Engine.UI;

/// <summary>Breaks text into lines that fit a width: at spaces where it can, inside a word that is wider than the line.</summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/> at <paramref name="size"/>, wrapped to <paramref name="maxWidth"/> when <paramref name="wrap"/>.</summary>
    public static IReadOnlyList<TextLine> Lines(string text, FontFace font, float size, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine>();
        // Empty text gives no lines at all, while "a\n\nb" gives three, the middle one empty.
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }

        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(new TextLine(paragraph, font.Measure(paragraph, size)));
                continue;
            }

            Wrap(paragraph, font, size, maxWidth, lines);
        }

        return lines;
    }

    private static void Wrap(string paragraph, FontFace font, float size, float maxWidth, List<TextLine> lines)
    {
        var line = new StringBuilder();
        var lineWidth = 0f;
        foreach (var word in Words(paragraph))
        {
            var isSpace = word[0] == ' ';
            var w = font.Measure(word, size);
            // Spaces may overflow a line already begun, since Flush trims them: at width 100, a 90
            // line plus a 20 space reaches 110, so the next word wraps.
            if (lineWidth + w <= maxWidth || (isSpace && line.Length > 0))
            {
                line.Append(word);
                lineWidth += w;
                continue;
            }

            if (isSpace)
            {
                // Spaces at the start of a wrapped line are dropped.
                continue;
            }

            if (line.Length > 0)
            {
                Flush(line, font, size, lines);
                lineWidth = 0;
            }

            if (w <= maxWidth)
            {
                line.Append(word);
                lineWidth = w;
                continue;
            }

            // A word wider than the line breaks between characters.
            foreach (var r in word.EnumerateRunes())
            {
                var a = font.Advance(r.Value, size);
                // The length check puts at least one character on each line, even one wider than
                // the limit.
                if (lineWidth + a > maxWidth && line.Length > 0)
                {
                    Flush(line, font, size, lines);
                    lineWidth = 0;
                }

                line.Append(r.ToString());
                lineWidth += a;
            }
        }

        // An empty paragraph has no runs, yet must still add a line to keep its height.
        if (line.Length > 0 || lines.Count == 0 || paragraph.Length == 0)
        {
            Flush(line, font, size, lines);
        }
    }

    private static void Flush(StringBuilder line, FontFace font, float size, List<TextLine> lines)
    {
        // Measured again because the running width may include the trimmed spaces.
        var s = line.ToString().TrimEnd(' ');
        lines.Add(new TextLine(s, font.Measure(s, size)));
        line.Clear();
    }

    /// <summary>
    /// Yields alternating, never empty runs, so reading word[0] is valid: "a  b" gives "a", "  ",
    /// "b".
    /// </summary>
    private static IEnumerable<string> Words(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var space = s[i] == ' ';
            var j = i;
            while (j < s.Length && (s[j] == ' ') == space)
            {
                j++;
            }

            yield return s[i..j];
            i = j;
        }
    }
}
