using System.Globalization;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Web;

namespace Pagelume.App.catalogue;

/// <summary>The catalogue server's requests: the addresses with their "?time=" suffix, time-outs and size limits.</summary>
public static class CatalogueRequests
{
    /// <summary>Seconds a book list or details request may take.</summary>
    public const double ApiTimeoutSeconds = 30;

    /// <summary>Seconds one content file may take; a unit's last file is also watched for 10 seconds.</summary>
    public const double FileTimeoutSeconds = 120;

    /// <summary>Largest content file accepted.</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>"?time=" and the running time of <paramref name="stage"/> in milliseconds, as a single-precision number.</summary>
    public static string TimeSuffix(Stage stage) =>
        "?time=" + ((float)(stage.Clock.Time * 1000)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The book list request; <paramref name="withTime"/> adds the time suffix.</summary>
    public static WebRequest BookList(Stage stage, bool withTime) =>
        Api(pagelumeConstants.API_GET_ALL_BOOK + (withTime ? TimeSuffix(stage) : ""));

    /// <summary>The details address of a book (the id escaped, so it stays one query value).</summary>
    public static string DetailsAddress(Stage stage, string bookId) =>
        pagelumeConstants.API_GET_BOOK_DETAILS + Uri.EscapeDataString(bookId) + TimeSuffix(stage);

    /// <summary>A request for a catalogue answer at <paramref name="address"/>.</summary>
    public static WebRequest Api(string address)
    {
        var r = WebRequest.Get(address);
        r.Timeout = ApiTimeoutSeconds;
        r.MaxBytes = CatalogueJson.MaxAnswerBytes;
        return r;
    }
}
