using System.Globalization;

namespace Pagelume.App.content;

/// <summary>The texts the user sees on message panels and buttons.</summary>
public static class pagelumeMessages
{
    public static readonly string MESSAGE_NO_NETWORK = "Please check your network...";
    public static readonly string MESSAGE_SELECT_BOOK = "Please select a book...";
    public static readonly string MESSAGE_NO_DATA = "Please download book data.";

    // The shelf compares an action button's label with these to know what a press means,
    // so the labels must stay distinct from one another.
    public static readonly string DOWNLOAD_TEXT = "Download";
    public static readonly string FREE_DOWNLOAD_TEXT = "Free Download";
    public static readonly string SELECTBOOK_TEXT = "Select Book";
    public static readonly string EnterCAMERA_TEXT = "Enter Camera";

    public static readonly string TITLE_APP = "Pagelume";
    public static readonly string BUTTON_TRY_AGAIN = "Try again";
    public static readonly string BUTTON_CANCEL = "Cancel";
    public static readonly string BUTTON_OK = "Ok";

    // What the shelf says when the device, rather than the catalogue, stands in the way.
    public static readonly string MESSAGE_DISK_FULL = "The disk is full: downloads are paused.";
    public static readonly string MESSAGE_READ_ONLY = "The data folder is read-only: downloads are paused.";
    public static readonly string MESSAGE_DATABASE_LOCKED = "Another program is using the book list. Waiting for it...";
    public static readonly string MESSAGE_DATABASE_REPLACED = "The book list was damaged and has been set up again.";

    public static string StarterDatabaseRefused(string reason) =>
        "The app's starter book list could not be used (" + reason + ").";

    public static string StarterArchiveFailed(string reason) =>
        "The starter book's files could not be installed (" + reason + ").";

    public static string BooksNotCarried(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} downloaded book could not be kept: please download it again."
            : "{0} downloaded books could not be kept: please download them again.", count);

    public static string BooksIncomplete(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} book is not complete: tap its button to download it."
            : "{0} books are not complete: tap their buttons to download them.", count);
}
