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
}
