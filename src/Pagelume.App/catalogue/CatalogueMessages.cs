using System.Globalization;

namespace Pagelume.App.catalogue;

/// <summary>What the shelf's message panel says when catalogue work fails.</summary>
public static class CatalogueMessages
{
    /// <summary>The book list request failed or its answer could not be read.</summary>
    public const string BookListFailed = "Could not load the book list. The shelf shows the books on this device.";

    /// <summary>The first fill found no books on the server.</summary>
    public const string NoBooks = "The catalogue has no books yet.";

    /// <summary>Books of the list left out because their names would reach outside the app's folder.</summary>
    public static string BooksRefused(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} book of the catalogue was left out: its names are not safe to store."
            : "{0} books of the catalogue were left out: their names are not safe to store.", count);

    /// <summary>The details of a book could not be fetched or stored.</summary>
    public static string DetailsFailed(string reason) => "Could not get the book's details (" + reason + "). Please try again.";

    /// <summary>Some files of a download failed; the book stays not downloaded (or marked for an update).</summary>
    public static string FilesFailed(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} file failed to download. Tap the book's button again to fetch it."
            : "{0} files failed to download. Tap the book's button again to fetch them.", count);

    /// <summary>The disk has too little free space for the book; nothing was started.</summary>
    public static string NotEnoughSpace(long needed, long free) =>
        "There is not enough free space on this device for this book (it needs " + Size(needed) + ", "
        + Size(Math.Max(0, free)) + " is free). Please free some space and try again.";

    /// <summary>The book's target files would replace another book's; nothing was started.</summary>
    public static string DatasetsCollide(string otherBook) =>
        "This book could not be downloaded: its files would replace files of \"" + otherBook + "\".";

    /// <summary>A byte count as a reader reads it: "5.5 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
        < 1024L * 1024 * 1024 * 1024 => (bytes / (1024.0 * 1024 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " GB",
        _ => (bytes / (1024.0 * 1024 * 1024 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " TB",
    };
}
