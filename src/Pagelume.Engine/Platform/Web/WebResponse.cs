namespace Pagelume.Engine.Platform.Web;

/// <summary>The answer of <see cref="WebRequest.GetSync"/>.</summary>
public sealed class WebResponse
{
    internal WebResponse(int statusCode, string? error, byte[] body, bool truncated, string? charset)
    {
        StatusCode = statusCode;
        Error = error;
        Body = body;
        Truncated = truncated;
        Charset = charset;
    }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>Null on success, else the error text (the same wording as <see cref="WebRequest.Error"/>).</summary>
    public string? Error { get; }

    /// <summary>The start of the body, up to the byte limit of the call.</summary>
    public byte[] Body { get; }

    /// <summary>Whether the body went on past the limit.</summary>
    public bool Truncated { get; }

    /// <summary>The body as text.</summary>
    public string Text => WebText.Decode(Body, Charset);

    private string? Charset { get; }
}
