using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>
/// Checks on the ids and addresses the catalogue server sends before any of them becomes a path:
/// a book id names a folder, an address's last segment names a file, and neither may leave the
/// content root.
/// </summary>
public static class CatalogueNames
{
    /// <summary>Whether the book's folder (prefix + id) is one plain folder name.</summary>
    public static bool IsSafeBookId(string? id) => ContentFiles.IsSafeSegment(ContentFiles.BookFolderName(id));

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrEmpty(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && address.TrimStart().StartsWith(u.Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local file name of a web address, or null when it is no web address or its name is not one plain file name.</summary>
    public static string? FileNameOf(string? address)
    {
        if (!IsWebAddress(address))
        {
            return null;
        }

        var name = fileNameExtractor.GetFileName(address!);
        return ContentFiles.IsSafeSegment(name) ? name : null;
    }

    /// <summary>
    /// Why a book of the book list may not be stored, or null when it may: its id would name a
    /// folder outside the content root, or a non-empty address is unusable as a file name.
    /// </summary>
    public static string? RefusalOfBook(string id, string img, string recog, string info)
    {
        if (!IsSafeBookId(id))
        {
            return "its id would leave the content folder: " + Shorten(id);
        }

        if (IdRefusal(id) is { } why)
        {
            return why;
        }

        foreach (var (member, value, probe) in new[] { ("img", img, img), ("info", info, info), ("recog", recog, recog + "_1") })
        {
            if (value.Length > 0 && FileNameOf(probe) is null)
            {
                return "its " + member + " is no usable content address: " + Shorten(value);
            }
        }

        return null;
    }

    /// <summary>Longest book id in UTF-8 bytes: its folder name (prefix + id) must fit the 255 bytes of a file name.</summary>
    public const int MaxBookIdBytes = 200;

    /// <summary>
    /// Why a book id may not be used although it names one folder, or null: characters that change
    /// what a request or a query means ("?", "&amp;", "#", "%", "+", "/"), control characters and
    /// bidirectional overrides (a title that reads as another), or an id too long for a folder name.
    /// </summary>
    public static string? IdRefusal(string id)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(id) > MaxBookIdBytes)
        {
            return "its id is too long for a folder name (" + id.Length + " characters)";
        }

        foreach (var c in id)
        {
            if (c is '?' or '&' or '#' or '%' or '+' or '/' or '\\' or '=')
            {
                return "its id holds \"" + c + "\", which would change the request for its details: " + Shorten(id);
            }

            // Format characters hold the bidirectional overrides, isolates and marks.
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                return "its id holds a control or direction character (U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + ")";
            }
        }

        return null;
    }

    /// <summary>Writes the refusal of a book to the debug log.</summary>
    public static void LogRefusedBook(string id, string why) =>
        DebugLog.Write("Refused book " + Shorten(id) + " from the catalogue, " + why);

    /// <summary>A value cut short for a log line.</summary>
    public static string Shorten(string? s) => s is null ? "" : s.Length > 80 ? s[..80] + "..." : s;
}
