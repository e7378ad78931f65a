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
}
