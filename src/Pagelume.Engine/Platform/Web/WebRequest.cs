using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Web;

/// <summary>
/// An asynchronous GET. <see cref="Send"/> starts it on the thread pool with the shared HttpClient
/// (or reads a "file://" address from disk); the result is handed to the main thread through the
/// stage's queue, so <see cref="IsDone"/> turns true only at the start of a later frame. A stepped
/// task waits with <c>yield return request.Send();</c> and then reads <see cref="Error"/>,
/// <see cref="Bytes"/>, <see cref="Text"/> or <see cref="AudioClip"/>.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Size limit of a body unless <see cref="MaxBytes"/> says otherwise.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>Time-out in seconds when <see cref="Timeout"/> is 0, so no request hangs for ever.</summary>
    public const double DefaultTimeoutSeconds = 300;

    private readonly WebRequestKind kind;
    private readonly CancellationTokenSource abort = new();
    private WebRequestOperation? operation;
    private string? charset;
    private string? text;

    private WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        this.kind = kind;
    }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>Seconds the whole request may take; 0 means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public double Timeout { get; set; }

    /// <summary>Largest body accepted; a larger one ends the request with an error.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>True once the end of the request has been noticed on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Null while running and on success; otherwise what failed: "HTTP/1.1 404 Not Found" for a status of
    /// 400 or more, or one of the texts of <see cref="WebErrors"/>, or a file or decoding failure.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>Whether the request ended without an error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The HTTP status; 200 for a file that was read, 404 for a missing one, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body (also for an error status, up to the size limit); empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as text (the answer's charset, else UTF-8).</summary>
    public string Text => text ??= IsDone ? WebText.Decode(Bytes, charset) : "";

    /// <summary>For <see cref="GetAudioClip"/>: the decoded clip, or null when the request or the decoding failed.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>A request for the bytes (and text) at <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, WebRequestKind.Bytes);

    /// <summary>A request for MPEG audio at <paramref name="url"/> (usually "file://"), decoded off the main thread.</summary>
    public static WebRequest GetAudioClip(string url) => new(url, WebRequestKind.AudioClip);

    /// <summary>
    /// A blocking GET for a reachability probe: waits at most <paramref name="timeoutSeconds"/> and reads at
    /// most <paramref name="maxBytes"/> of the body. Never throws; failures come back in <see cref="WebResponse.Error"/>.
    /// </summary>
    public static WebResponse GetSync(string url, double timeoutSeconds, int maxBytes = 64 * 1024) =>
        WebWorker.GetSync(url, timeoutSeconds, maxBytes);

    /// <summary>Starts the request; its end is noticed on the main thread of <paramref name="stage"/>. Call it on that thread, once.</summary>
    public WebRequestOperation Send(Stage stage)
    {
        if (operation is not null)
        {
            throw new InvalidOperationException("The request was already sent.");
        }

        var queue = stage.MainThread;
        operation = new WebRequestOperation(this);
        var job = new WebJob(Url, kind, Timeout > 0 ? Timeout : DefaultTimeoutSeconds, MaxBytes, abort.Token);
        _ = Task.Run(async () =>
        {
            var outcome = await WebWorker.RunAsync(job).ConfigureAwait(false);
            queue.Post(() => Finish(outcome));
        });
        return operation;
    }

    /// <summary>Stops a running request; it ends with <see cref="WebErrors.Aborted"/>, noticed like any other end.</summary>
    public void Abort()
    {
        if (!IsDone)
        {
            abort.Cancel();
        }
    }

    /// <inheritdoc />
    public override string ToString() => "GET " + Url + (IsDone ? " -> " + (Error ?? "ok") : "");

    private void Finish(WebOutcome outcome)
    {
        ResponseCode = outcome.ResponseCode;
        Bytes = outcome.Bytes;
        charset = outcome.Charset;
        AudioClip = outcome.Clip;
        Error = string.IsNullOrEmpty(outcome.Error) ? null : outcome.Error;
        text = null;
        IsDone = true;
        abort.Dispose();
    }
}
