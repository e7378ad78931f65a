/*
 * Builds the entire sheet in memory with "\n" line ends, then hands it to AtomicFile in a single
 * write.
 */
using System.Text;
using Pagelume.Engine.Platform;

namespace Pagelume.Authoring.Composing;

/// <summary>Writes a CSV sheet: a header, then rows, quoting fields that need it.</summary>
public static class CsvWriter
{
    public static void Write(string path, IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var text = new StringBuilder();
        text.Append(string.Join(',', header.Select(Quote))).Append('\n');
        foreach (var row in rows)
        {
            text.Append(string.Join(',', row.Select(Quote))).Append('\n');
        }
        AtomicFile.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// Quotes a field only if it holds a comma, quote or line break, doubling inner quotes: a"b
    /// becomes "a""b".
    /// </summary>
    private static string Quote(string field) =>
        field.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : field;
}
