/*
 * Loads a CSV file into rows whose fields are looked up by header name. Read checks that the file
 * exists and is not too large, has Parse split the whole text into records, takes the first as the
 * header and wraps the rest in CsvRow objects. Rows and sheet refer to each other, so the rows are
 * made first and are given their sheet once it exists.
 */
using System.Text;

namespace Pagelume.Authoring.Sources;

/// <summary>
/// A CSV sheet with a header row (RFC 4180: commas, double quotes, CRLF or LF), read as UTF-8.
/// Rows are numbered as a spreadsheet shows them: the header is row 1.
/// </summary>
public sealed class CsvSheet
{
    private const long MaxBytes = 4L << 20;
    private readonly Dictionary<string, int> columns;

    private CsvSheet(string name, IReadOnlyList<string> header, IReadOnlyList<CsvRow> rows)
    {
        Name = name;
        Header = header;
        Rows = rows;
        columns = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < header.Count; i++)
        {
            // TryAdd keeps the first of two headers that are equal or differ only in case; the
            // later column cannot be reached by name.
            columns.TryAdd(header[i], i);
        }
    }

    public string Name { get; }

    public IReadOnlyList<string> Header { get; }

    public IReadOnlyList<CsvRow> Rows { get; }

    public bool HasColumn(string column) => columns.ContainsKey(column);

    internal int ColumnIndex(string column) => columns.TryGetValue(column, out var i) ? i : -1;

    /// <summary>Reads <paramref name="path"/>; the sheet is named by its file name in messages.</summary>
    public static CsvSheet Read(string path, params string[] requiredColumns)
    {
        var name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            throw new SourceException(name, 0, "file not found");
        }
        // Checked before reading, so an oversized file is not loaded into memory.
        if (new FileInfo(path).Length > MaxBytes)
        {
            throw new SourceException(name, 0, $"larger than {MaxBytes} bytes");
        }
        var records = Parse(name, File.ReadAllText(path, Encoding.UTF8));
        if (records.Count == 0)
        {
            throw new SourceException(name, 0, "empty (a header row is needed)");
        }
        var header = records[0].Fields.Select(h => h.Trim()).ToList();
        // Blank records are dropped only after Parse has numbered them, so with row 3 blank the
        // next row is still row 4.
        var sheet = new CsvSheet(name, header, records.Skip(1)
            .Where(r => r.Fields.Any(f => f.Trim().Length > 0))
            .Select(r => new CsvRow(null!, r.Row, r.Fields)).ToList());
        foreach (var row in sheet.Rows)
        {
            row.Sheet = sheet;
        }
        foreach (var column in requiredColumns)
        {
            if (!sheet.HasColumn(column))
            {
                throw new SourceException(name, 1, $"column \"{column}\" is missing");
            }
        }
        return sheet;
    }

    private static List<(int Row, List<string> Fields)> Parse(string name, string text)
    {
        var records = new List<(int, List<string>)>();
        var fields = new List<string>();
        var field = new StringBuilder();
        var line = 1;
        var recordLine = 1;
        var quoted = false;
        // A byte order mark left in the text would become part of the first header's name.
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // A doubled quote inside quotes stands for one quote character, so "a""b" is read
                // as a"b.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }
                    field.Append(c);
                }
            }
            else if (c == '"' && field.Length == 0)
            {
                // A quote opens a quoted field only while the field is still empty; in 5"x it is
                // kept as ordinary text.
                quoted = true;
            }
            else if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else if (c is '\n' or '\r')
            {
                // CR followed by LF is one line end; either of them alone also ends the record.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                fields.Add(field.ToString());
                field.Clear();
                records.Add((recordLine, fields));
                // A new list rather than Clear, because the record just added still holds the old
                // one.
                fields = [];
                line++;
                recordLine = line;
            }
            else
            {
                field.Append(c);
            }
        }
        if (quoted)
        {
            throw new SourceException(name, recordLine, "a quoted field is not closed");
        }
        // Takes in a last record that has no line break after it; after a final line break both
        // are empty and no extra record is made.
        if (field.Length > 0 || fields.Count > 0)
        {
            fields.Add(field.ToString());
            records.Add((recordLine, fields));
        }
        return records;
    }
}
