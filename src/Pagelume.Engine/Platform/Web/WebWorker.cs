/*
 * Fetches an http, https or file address and reports the ending as a value: status, bytes and
 * error text. RunAsync serves WebRequest.Send: it hands the job to ReadFileAsync or FetchAsync,
 * turns what they throw into error texts, and then decodes audio if the job asks for it. GetSync
 * is a separate blocking path for probes; it returns the start of a long body, where RunAsync ends
 * with an error. The class has no fields, so calls share nothing here but SharedHttp.Client.
 */
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Engine.Platform.Web;

/// <summary>The off-main-thread half of a request: fetch, bound, decode. Every failure becomes an outcome, never an exception.</summary>
internal static class WebWorker
{
    public static async Task<WebOutcome> RunAsync(WebJob job)
    {
        // Fires on the app's abort as well as on the time-out, so the catches below must look at
        // job.Abort to tell which it was. The cap on the delay keeps it within int.MaxValue
        // milliseconds, about 24.8 days.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(job.Abort);
        // A timer on the worker, not frame time: a request must end even while no frames run.
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Min(job.TimeoutSeconds, int.MaxValue / 1000.0)));
        WebOutcome outcome;
        try
        {
            outcome = FileAddress.IsFile(job.Url)
                ? await ReadFileAsync(job, timeout.Token).ConfigureAwait(false)
                : await FetchAsync(job, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = Failed(job.Abort.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout);
        }
        catch (BodyTooLargeException e)
        {
            // The outcome has status 0 and no bytes, even if the server had answered 200.
            outcome = Failed(e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            // A cancelled transfer can also surface as a transport exception, so the tokens are
            // checked before the exception is classified. Abort wins when both have fired.
            outcome = Failed(job.Abort.IsCancellationRequested ? WebErrors.Aborted : timeout.IsCancellationRequested ? WebErrors.Timeout : WebErrors.ForException(e));
        }
        catch (Exception e)
        {
            // Send discards its task, so an exception leaving this try would mean that Finish is
            // not posted and IsDone stays false.
            outcome = Failed("Request failed: " + e.Message);
        }

        if (job.Kind == WebRequestKind.AudioClip && outcome.Error is null)
        {
            // new Uri cannot fail here: an outcome without error for a non-file address means
            // IsHttp has already parsed it. AbsolutePath leaves out the query, so "/a/b.mp3?x=1"
            // gives "b.mp3".
            var name = Path.GetFileName(FileAddress.IsFile(job.Url) ? FileAddress.ToPath(job.Url) : new Uri(job.Url).AbsolutePath);
            var clip = MpegDecoder.TryDecode(outcome.Bytes, name, out var error, job.Url);
            if (clip is null)
            {
                DebugLog.Write("Audio not decoded (" + job.Url + "): " + error);
                // Status and bytes are kept, so a file that was read but not decoded ends with
                // 200, its bytes, an error and no clip.
                return outcome with { Error = "Cannot decode audio: " + error };
            }

            return outcome with { Clip = clip };
        }

        return outcome;
    }

    public static WebResponse GetSync(string url, double timeoutSeconds, int maxBytes)
    {
        // A zero or negative time-out becomes 1 ms. Without the clamp, -5 would make the
        // constructor throw, outside the try.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.001, int.MaxValue / 1000.0)));
        try
        {
            if (FileAddress.IsFile(url))
            {
                var path = FileAddress.ToPath(url);
                if (!File.Exists(path))
                {
                    return new WebResponse(404, "Cannot open file: " + path, [], false, null);
                }

                using var fs = File.OpenRead(path);
                // Reaching maxBytes is no failure here: the answer stays 200 without error, and
                // only Truncated tells that more followed.
                var bytes = BoundedRead.ReadPrefix(fs, maxBytes, out var cut);
                return new WebResponse(200, null, bytes, cut, null);
            }

            if (!IsHttp(url, out var uri))
            {
                return new WebResponse(0, "Unsupported address: " + url, [], false, null);
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returning at the headers leaves the body unbuffered, so ReadPrefix decides how much
            // of it is taken in.
            using var response = SharedHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            var code = (int)response.StatusCode;
            using var body = response.Content.ReadAsStream(cts.Token);
            var prefix = BoundedRead.ReadPrefix(body, maxBytes, out var truncated);
            var error = code >= 400 ? WebErrors.ForStatus(response.Version, code, response.ReasonPhrase) : null;
            return new WebResponse(code, error, prefix, truncated, response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException)
        {
            // No abort token is linked in this method, so a cancellation is reported as the
            // time-out.
            return new WebResponse(0, WebErrors.Timeout, [], false, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            return new WebResponse(0, cts.IsCancellationRequested ? WebErrors.Timeout : WebErrors.ForException(e), [], false, null);
        }
        catch (Exception e)
        {
            return new WebResponse(0, "Request failed: " + e.Message, [], false, null);
        }
    }

    private static async Task<WebOutcome> FetchAsync(WebJob job, CancellationToken ct)
    {
        if (!IsHttp(job.Url, out var uri))
        {
            return Failed("Unsupported address: " + job.Url);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        var charset = response.Content.Headers.ContentType?.CharSet;
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        if (code >= 400)
        {
            // The body of an error answer is kept when it fits; the status is the error either way.
            byte[] errorBody;
            try
            {
                // An error page is held to 1 MiB even when MaxBytes is the default 256 MiB; a
                // smaller MaxBytes still counts.
                errorBody = await BoundedRead.ReadAllAsync(body, response.Content.Headers.ContentLength, Math.Min(job.MaxBytes, 1024 * 1024), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is BodyTooLargeException or IOException or HttpRequestException)
            {
                // Cancellation is missing from the filter on purpose of meaning: an abort or
                // time-out during this read goes up to RunAsync and replaces the HTTP error.
                errorBody = [];
            }

            return new WebOutcome(code, errorBody, WebErrors.ForStatus(response.Version, code, response.ReasonPhrase), charset, null);
        }

        var bytes = await BoundedRead.ReadAllAsync(body, response.Content.Headers.ContentLength, job.MaxBytes, ct).ConfigureAwait(false);
        return new WebOutcome(code, bytes, null, charset, null);
    }

    private static async Task<WebOutcome> ReadFileAsync(WebJob job, CancellationToken ct)
    {
        var path = FileAddress.ToPath(job.Url);
        FileStream fs;
        try
        {
            // The share flags let the file be read while another process holds it open for writing
            // or deletes it.
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new WebOutcome(404, [], "Cannot open file: " + path + " (not found)", null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Must follow the catch above, because both not-found exceptions are IOExceptions and
            // would otherwise get status 0 instead of 404.
            return new WebOutcome(0, [], "Cannot open file: " + path + " (" + e.Message + ")", null, null);
        }

        await using (fs.ConfigureAwait(false))
        {
            var bytes = await BoundedRead.ReadAllAsync(fs, fs.Length, job.MaxBytes, ct).ConfigureAwait(false);
            return new WebOutcome(200, bytes, null, null, null);
        }
    }

    private static bool IsHttp(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            uri = u;
            return true;
        }

        uri = null!;
        return false;
    }

    private static WebOutcome Failed(string error) => new(0, [], error, null, null);
}
