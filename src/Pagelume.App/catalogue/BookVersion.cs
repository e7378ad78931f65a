using System.Globalization;

namespace Pagelume.App.catalogue;

/// <summary>
/// Book versions are stored as the server's text and compared as 32-bit signed decimal integers
/// ("03" equals "3"; blanks around and a sign are accepted).
/// </summary>
public static class BookVersion
{
    /// <summary>The integer of a version text; throws <see cref="FormatException"/> when it is not one.</summary>
    public static int Parse(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException("version \"" + text + "\" is not an integer");

    /// <summary>The server's text when its number is greater than the stored one's, else the stored text.</summary>
    public static string? Merged(string? stored, string server) =>
        Parse(server) > Stored(stored) ? server : stored;

    /// <summary>
    /// Whether a downloaded book whose server version is newer gets marked for an update: not already
    /// marked, downloaded ("1"), and the stored number below the server's.
    /// </summary>
    public static bool NeedsUpdate(string? storedNeedUpdate, string? storedDownloaded, string? storedVersion, string server) =>
        storedNeedUpdate != "1" && storedDownloaded == "1" && Stored(storedVersion) < Parse(server);

    // A stored text that is no number (a damaged row) loses to any server version, so the row heals.
    private static int Stored(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var v)
            ? v
            : int.MinValue;
}
