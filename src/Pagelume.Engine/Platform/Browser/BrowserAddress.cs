namespace Pagelume.Engine.Platform.Browser;

/// <summary>Which addresses may go to the system browser.</summary>
public static class BrowserAddress
{
    /// <summary>True for an absolute http, https or file address with no control characters.</summary>
    public static bool IsAllowed(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 8192 || address.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u))
        {
            return false;
        }

        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeFile)
        {
            return false;
        }

        uri = u;
        return true;
    }
}
