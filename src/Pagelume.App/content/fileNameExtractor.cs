namespace Pagelume.App.content;

/// <summary>Turns a content address from the catalogue into the local file name it is stored under.</summary>
public static class fileNameExtractor
{
    /// <summary>
    /// The last segment of the address's path in escaped form (percent-escapes kept, query and
    /// fragment dropped); "" when the path ends with "/". Throws on a text that is not an absolute address.
    /// </summary>
    public static string GetFileName(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);

        // On Unix a bare "/x/y.png" parses as a file address; the catalogue never sends such a
        // thing, so a text without its own scheme counts as not absolute.
        if (!url.TrimStart().StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            throw new UriFormatException("Not an absolute address: " + url);
        }

        var path = uri.AbsolutePath;
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
