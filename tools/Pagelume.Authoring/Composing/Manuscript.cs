using Pagelume.Authoring.Sources;

namespace Pagelume.Authoring.Composing;

/// <summary>
/// A book before layout: book.csv (id, name, eng_name, version, recog, style, seed), units.csv (unit,
/// la_name, eng_name, version) and words.csv (unit, id, la, en, clipart, speak, ar_only, version,
/// show_english), the clipart named relative to a clipart folder.
/// </summary>
public sealed record Manuscript(string Folder, CsvRow Book, IReadOnlyList<CsvRow> Units, IReadOnlyList<CsvRow> Words)
{
    public static Manuscript Read(string folder)
    {
        var book = CsvSheet.Read(Path.Combine(folder, "book.csv"), "id", "name", "version");
        if (book.Rows.Count != 1)
        {
            throw new SourceException(book.Name, 0, "the book sheet holds exactly one book row");
        }
        var units = CsvSheet.Read(Path.Combine(folder, "units.csv"), "unit", "la_name");
        var words = CsvSheet.Read(Path.Combine(folder, "words.csv"), "unit", "id", "la", "clipart");
        return new Manuscript(folder, book.Rows[0], units.Rows, words.Rows);
    }
}
