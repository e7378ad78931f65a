/*
 * Turns a book source folder into a checked BookSource. Read loads the book, the units and then
 * the words, in that order because each word is checked against the unit it names and that unit's
 * page size. The BookSource is completed step by step through "with" copies, so the readers can
 * resolve paths and units from it before it is whole. OptionalFile and ImageSize check the files
 * that the rows name, and images are decoded to prove that they can be read.
 */
using OpenCvSharp;

namespace Pagelume.Authoring.Sources;

/// <summary>
/// Reads a book source folder (book.csv, units.csv, words.csv and the files they name) and checks
/// everything the published book relies on; the first fault stops it with its file and row.
/// </summary>
public static class SourceReader
{
    /// <summary>Largest side of a page or picture the tool accepts.</summary>
    public const int MaxImageSide = 8192;

    public static BookSource Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new SourceException(folder, 0, "source folder not found");
        }
        // Book is null until ReadBook returns, so ReadBook and the helpers it calls may use only
        // the folder of this source.
        var source = new BookSource(Path.GetFullPath(folder), null!, [], []);
        var book = ReadBook(source);
        source = source with { Book = book };
        var units = ReadUnits(source);
        source = source with { Units = units };
        var words = ReadWords(source);
        // ReadWords has already made sure that each word names a known unit; this is the other
        // direction, that each unit has at least one word.
        foreach (var unit in units.Where(u => !words.Any(w => w.Unit == u.Position)))
        {
            throw new SourceException(BookSource.UnitsSheetName, unit.Row, $"unit {unit.Position} has no words in {BookSource.WordsSheetName}");
        }
        return source with { Words = words };
    }

    /// <summary>An id or name part that the app may split at "_": letters, digits and "-" only.</summary>
    public static bool IsPlainName(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static BookSheet ReadBook(BookSource source)
    {
        var sheet = CsvSheet.Read(source.PathOf(BookSource.BookSheetName), "id", "name", "version");
        if (sheet.Rows.Count != 1)
        {
            // With two or more rows the fault points at the second one; with none it carries row
            // 0, the file as a whole.
            throw new SourceException(sheet.Name, sheet.Rows.Count > 1 ? sheet.Rows[1].Row : 0, "the book sheet holds exactly one book row");
        }
        var row = sheet.Rows[0];
        var id = row.Required("id");
        if (!IsPlainName(id))
        {
            throw row.Fault($"book id \"{id}\" may hold only letters, digits and \"-\"");
        }
        var recog = row.Text("recog");
        if (recog.Length == 0)
        {
            // Derived from the id with its hyphens removed: "my-book-1" gives "Bookmybook1". The
            // result is checked below like a given name, so an id of 61 letters, valid by itself,
            // faults here because the prefix takes it to 65 characters.
            recog = "Book" + id.Replace("-", "", StringComparison.Ordinal);
        }
        if (!IsPlainName(recog))
        {
            throw row.Fault($"recog \"{recog}\" may hold only letters, digits and \"-\" (target names are split at \"_\")");
        }
        var version = row.Integer("version");
        if (version < 0)
        {
            throw row.Fault("version must not be negative");
        }
        return new BookSheet(id, row.Required("name"), version, row.Text("download_size"),
            OptionalFile(source, row, "cover", image: true), OptionalFile(source, row, "info", image: true),
            recog, row.Text("api"));
    }

    private static List<UnitSource> ReadUnits(BookSource source)
    {
        var sheet = CsvSheet.Read(source.PathOf(BookSource.UnitsSheetName), "unit", "la_name", "page");
        if (sheet.Rows.Count == 0)
        {
            throw new SourceException(sheet.Name, 0, "the book has no units");
        }
        var units = new List<UnitSource>();
        foreach (var row in sheet.Rows)
        {
            // The unit number must equal the row's place in the sheet: after units 1 and 2 only 3
            // is accepted, so gaps, repeats and a changed order all fault.
            var expected = units.Count + 1;
            var position = row.Integer("unit");
            if (position != expected)
            {
                throw row.Fault($"unit {position} where {expected} was expected (units are numbered 1..N in order)");
            }
            var page = OptionalFile(source, row, "page", image: true);
            if (page.Length == 0)
            {
                throw row.Fault("\"page\" is empty");
            }
            // OptionalFile has already decoded the page as a check but returns only its path, so
            // the page is read again for the size that ReadWords tests the boxes against.
            var (width, height) = ImageSize(source.PathOf(page), row, "page");
            units.Add(new UnitSource(position, row.Required("la_name"), row.Text("eng_name"), page, width, height,
                Version(row), row.Row));
        }
        return units;
    }

    private static List<WordSource> ReadWords(BookSource source)
    {
        var sheet = CsvSheet.Read(source.PathOf(BookSource.WordsSheetName), "unit", "id", "la", "x", "y", "width", "height");
        var words = new List<WordSource>();
        // Word ids are unique across the whole book, not just within a unit. The comparison is
        // ordinal, so "Cat" and "cat" are two ids. The value is the row of first use, kept for the
        // fault message.
        var firstRow = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in sheet.Rows)
        {
            var unitNumber = row.Integer("unit");
            var unit = source.Units.FirstOrDefault(u => u.Position == unitNumber)
                ?? throw row.Fault($"unit {unitNumber} is not in {BookSource.UnitsSheetName}");
            var id = row.Required("id");
            if (!IsPlainName(id))
            {
                throw row.Fault($"word id \"{id}\" may hold only letters, digits and \"-\" (target names are split at \"_\")");
            }
            if (firstRow.TryGetValue(id, out var first))
            {
                throw row.Fault($"word id \"{id}\" is used twice (first in row {first})");
            }
            firstRow[id] = row.Row;
            // All four numbers are required, as no fallback is given. A box may touch the page
            // edge: on a page 100 pixels wide, x 90 with width 10 fits and width 11 does not.
            var box = new PixelBox(row.Integer("x"), row.Integer("y"), row.Integer("width"), row.Integer("height"));
            if (!box.FitsIn(unit.PageWidth, unit.PageHeight))
            {
                throw row.Fault($"box {box} is outside its page {unit.PageFile} ({unit.PageWidth}x{unit.PageHeight})");
            }
            var sound = OptionalFile(source, row, "sound", image: false);
            var speak = row.Text("speak");
            // A word may have neither of the two, but not both.
            if (sound.Length > 0 && speak.Length > 0)
            {
                throw row.Fault("give either a sound file or a text to speak, not both");
            }
            words.Add(new WordSource(unitNumber, id, row.Required("la"), row.Text("en"),
                OptionalFile(source, row, "picture", image: true), box, sound, speak,
                Flag(row, "ar_only"), Flag(row, "show_english"), Version(row), row.Row));
        }
        return words;
    }

    /// <summary>
    /// For units and words an empty version means 1, while ReadBook demands a version for the book.
    /// Zero is accepted in both cases.
    /// </summary>
    private static int Version(CsvRow row)
    {
        var version = row.Integer("version", fallback: 1);
        return version >= 0 ? version : throw row.Fault("version must not be negative");
    }

    private static bool Flag(CsvRow row, string column) => row.Text(column) switch
    {
        "" or "0" => false,
        "1" => true,
        var other => throw row.Fault($"\"{column}\" must be 0 or 1, not \"{other}\""),
    };

    /// <summary>A file named by a column, relative to the source folder; "" when the column is empty.</summary>
    private static string OptionalFile(BookSource source, CsvRow row, string column, bool image)
    {
        // The returned path keeps forward slashes whichever kind the sheet uses; PathOf turns them
        // into the platform's separator when the file is opened.
        var relative = row.Text(column).Replace('\\', '/');
        if (relative.Length == 0)
        {
            return "";
        }
        // Judges the path by its spelling before the disk is touched: "../a.png", "./a.png" and
        // "a//b.png" all fault, as does a rooted path.
        if (Path.IsPathRooted(relative) || relative.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw row.Fault($"{column} file \"{relative}\" must be a path inside the source folder");
        }
        var full = source.PathOf(relative);
        if (!File.Exists(full))
        {
            throw row.Fault($"{column} file {relative} not found");
        }
        if (image)
        {
            ImageSize(full, row, column);
        }
        return relative;
    }

    /// <summary>
    /// Decodes the image to learn its size. ImRead returns an empty Mat for a file it cannot decode
    /// instead of throwing, hence the Empty test. Unchanged mode does not apply EXIF orientation,
    /// so width and height are those of the stored pixels.
    /// </summary>
    private static (int Width, int Height) ImageSize(string path, CsvRow row, string column)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Unchanged);
        if (image.Empty())
        {
            throw row.Fault($"{column} file {Path.GetFileName(path)} is not a readable image");
        }
        if (image.Width > MaxImageSide || image.Height > MaxImageSide)
        {
            throw row.Fault($"{column} file {Path.GetFileName(path)} is larger than {MaxImageSide} pixels a side");
        }
        return (image.Width, image.Height);
    }
}
