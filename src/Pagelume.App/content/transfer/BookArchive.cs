namespace Pagelume.App.content.transfer;

/// <summary>
/// A book as one file, carried to a device without internet: a zip holding "manifest.json" (the
/// book's rows and, for every file, its path under the content root, kind, size and SHA-256) and the
/// files themselves under those paths.
/// </summary>
public static class BookArchive
{
    /// <summary>The file name ending of a book file.</summary>
    public const string Extension = ".pagelume";

    public const string ManifestName = "manifest.json";

    public const string FormatName = "pagelume-book";

    public const int FormatVersion = 1;

    /// <summary>Largest manifest read.</summary>
    public const long MaxManifestBytes = 32L * 1024 * 1024;

    /// <summary>Most entries a book file may hold.</summary>
    public const int MaxEntries = 20_000;

    /// <summary>Largest book file accepted, in bytes.</summary>
    public const long MaxArchiveBytes = 4L << 30;

    /// <summary>A file name for a book: its id and title, in letters and digits only.</summary>
    public static string FileNameFor(books book)
    {
        var title = new string((book.name ?? "").Normalize(System.Text.NormalizationForm.FormD)
            .Where(c => char.IsAsciiLetterOrDigit(c) || c == ' ').ToArray()).Trim().Replace(' ', '-');
        return "book-" + book.id + (title.Length > 0 ? "-" + title : "") + Extension;
    }
}
