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
    public static readonly string MESSAGE_DISK_FULL = "The disk is full: downloads are paused. Free some space, then start Pagelume again.";
    public static readonly string MESSAGE_READ_ONLY = "Pagelume cannot write to its data folder: downloads are paused. The books on this device can still be read.";
    public static readonly string MESSAGE_DATABASE_LOCKED = "The book list is in use by another program. The shelf opens as soon as it is free.";
    public static readonly string MESSAGE_DATABASE_REPLACED =
        "The book list on this device was damaged and has been set up again. Downloaded files are kept: tap a book's button to get it back.";

    public static string StarterDatabaseRefused(string reason) =>
        "The app's starter book list could not be used (" + reason + "). The shelf shows what is on this device.";

    public static string StarterArchiveFailed(string reason) =>
        "The starter book's files could not be installed (" + reason + "). Tap its button to download it.";

    public static string BooksNotCarried(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} downloaded book could not be kept in this version of the app: please download it again."
            : "{0} downloaded books could not be kept in this version of the app: please download them again.", count);

    public static string BooksIncomplete(int count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1
            ? "{0} book is not complete on this device: tap its button to fetch what is missing."
            : "{0} books are not complete on this device: tap their buttons to fetch what is missing.", count);
}
