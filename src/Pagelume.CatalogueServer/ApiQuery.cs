namespace Pagelume.CatalogueServer;

/// <summary>
/// Reads the raw query of an api.php request. The app sends "?book=ID?time=N" (two "?"), so the
/// query is split at every "?" by hand and only the part before the second "?" names the book.
/// </summary>
public static class ApiQuery
{
    public const string ApiPath = "/VarnokMediaPlayer/api.php";

    /// <summary>The book id asked for, or null when the request is for the book list.</summary>
    public static string? BookId(string? rawQuery)
    {
        if (string.IsNullOrEmpty(rawQuery))
        {
            return null;
        }
        var text = rawQuery[0] == '?' ? rawQuery[1..] : rawQuery;
        var firstPart = text.Split('?')[0];
        foreach (var pair in firstPart.Split('&'))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            if (key == "book")
            {
                var value = eq < 0 ? "" : pair[(eq + 1)..];
                return Unescape(value);
            }
        }
        return null;
    }

    /// <summary>Classifies a request by its path and raw query.</summary>
    public static RequestKind Classify(string path, string? rawQuery)
    {
        if (path is "" or "/")
        {
            return RequestKind.Probe;
        }
        if (string.Equals(path, ApiPath, StringComparison.OrdinalIgnoreCase))
        {
            return BookId(rawQuery) is null ? RequestKind.BookList : RequestKind.BookDetails;
        }
        if (path.StartsWith(Catalogue.CatalogueFolder.FilesUrlPrefix, StringComparison.Ordinal))
        {
            return RequestKind.Content;
        }
        return RequestKind.Other;
    }

    private static string Unescape(string value)
    {
        try
        {
            return Uri.UnescapeDataString(value.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return value;
        }
    }
}
