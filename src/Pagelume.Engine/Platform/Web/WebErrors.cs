using System.Net;
using System.Net.Sockets;

namespace Pagelume.Engine.Platform.Web;

/// <summary>The error texts of failed requests, one wording for each kind of failure.</summary>
public static class WebErrors
{
    /// <summary>Nobody listens at the address (connection refused or reset).</summary>
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>The host name did not resolve.</summary>
    public const string CannotResolve = "Cannot resolve destination host";

    /// <summary>The request ran past its time-out.</summary>
    public const string Timeout = "Request timeout";

    /// <summary>The request was aborted by the app.</summary>
    public const string Aborted = "Request aborted";

    /// <summary>The body was larger than the request's size limit. The limit follows the text.</summary>
    public const string TooLargePrefix = "Response is larger than the limit of ";

    /// <summary>The error text for an answer with status 400 or more, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string ForStatus(Version version, int code, string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            reason = Enum.IsDefined(typeof(HttpStatusCode), code) ? SplitWords(((HttpStatusCode)code).ToString()) : "";
        }

        return ("HTTP/" + version.Major + "." + version.Minor + " " + code + " " + reason).TrimEnd();
    }

    /// <summary>The error text for a body over <paramref name="limit"/> bytes.</summary>
    public static string TooLarge(long limit) => TooLargePrefix + limit + " bytes";

    /// <summary>The error text for a failure of the transport.</summary>
    internal static string ForException(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => CannotResolve,
                    SocketError.TimedOut => Timeout,
                    _ => CannotConnect,
                };
            }
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError })
        {
            return CannotResolve;
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError })
        {
            return CannotConnect;
        }

        return "Network error: " + e.Message;
    }

    private static string SplitWords(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in name)
        {
            if (char.IsUpper(ch) && sb.Length > 0)
            {
                sb.Append(' ');
            }

            sb.Append(ch);
        }

        return sb.ToString();
    }
}
