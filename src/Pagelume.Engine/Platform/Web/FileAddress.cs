namespace Pagelume.Engine.Platform.Web;

/// <summary>Turns "file://" addresses into local paths.</summary>
public static class FileAddress
{
    /// <summary>Whether <paramref name="url"/> is a "file://" address.</summary>
    public static bool IsFile(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The local path of a "file://" address. Content paths are joined as plain text ("file://" + root + name),
    /// so the text is taken as it is when that file exists, and percent-decoded otherwise.
    /// </summary>
    public static string ToPath(string url)
    {
        var rest = url["file://".Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest["localhost".Length..];
        }

        // "file:///C:/x" on Windows.
        if (OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && rest[2] == ':')
        {
            rest = rest[1..];
        }

        if (File.Exists(rest) || !rest.Contains('%', StringComparison.Ordinal))
        {
            return rest;
        }

        try
        {
            return Uri.UnescapeDataString(rest);
        }
        catch (UriFormatException)
        {
            return rest;
        }
    }
}
