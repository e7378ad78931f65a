/*
 * Looks fields up by column name through the owning sheet's index, and turns an empty required
 * value or a malformed number into a SourceException that names the sheet and row.
 */
using System.Globalization;

namespace Pagelume.Authoring.Sources;

/// <summary>One data row of a <see cref="CsvSheet"/>, read by column name.</summary>
public sealed class CsvRow
{
    private readonly IReadOnlyList<string> fields;

    internal CsvRow(CsvSheet sheet, int row, IReadOnlyList<string> fields)
    {
        Sheet = sheet;
        Row = row;
        this.fields = fields;
    }

    /// <summary>
    /// Null until CsvSheet.Read sets it, since rows are made before their sheet; reading a field
    /// before then fails.
    /// </summary>
    public CsvSheet Sheet { get; internal set; }

    public int Row { get; }

    /// <summary>The trimmed text of a column; "" when the column or the field is absent.</summary>
    public string Text(string column)
    {
        var i = Sheet.ColumnIndex(column);
        return i >= 0 && i < fields.Count ? fields[i].Trim() : "";
    }

    public string Required(string column)
    {
        var text = Text(column);
        return text.Length > 0 ? text : throw Fault($"\"{column}\" is empty");
    }

    /// <summary>
    /// The fallback covers only an empty or absent field; text that is not a number faults even
    /// when a fallback is given.
    /// </summary>
    public int Integer(string column, int? fallback = null)
    {
        var text = Text(column);
        if (text.Length == 0 && fallback is { } f)
        {
            return f;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Fault($"\"{column}\" must be a whole number, not \"{text}\"");
    }

    public SourceException Fault(string problem) => new(Sheet.Name, Row, problem);
}
