using System.Net;
using System.Net.Http.Headers;

namespace Pagelume.Engine.Platform.Web;

/// <summary>
/// A GET streamed into a file, so memory does not grow with the file's size. A cut transfer keeps
/// what arrived, with the ETag it came with beside it (file + ".etag"); the next call asks for the
/// rest with Range and If-Range, and a server whose file changed (another ETag) sends it whole.
/// Only 200, or 206 for the range asked for, counts; the length must equal Content-Length.
/// Runs on the calling thread's async flow (call it from a worker); never throws for a failed transfer.
/// </summary>
public static class FileDownload
{
    private const int Chunk = 81920;

    /// <summary>Fetches <paramref name="url"/> into <paramref name="partialPath"/>, resuming what a cut transfer left there.</summary>
    public static async Task<FileDownloadResult> RunAsync(string url, string partialPath, long maxBytes, double timeoutSeconds, CancellationToken abort = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.001, int.MaxValue / 1000.0)));
        var moved = new long[1];
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return new FileDownloadResult(0, "Unsupported address: " + url, 0, 0, false);
            }

            var result = await FetchAsync(uri, partialPath, maxBytes, moved, timeout.Token).ConfigureAwait(false);

            // A range the server can no longer satisfy (the file shrank): once more from zero.
            if (result.ResponseCode == 416)
            {
                Discard(partialPath);
                result = await FetchAsync(uri, partialPath, maxBytes, moved, timeout.Token).ConfigureAwait(false);
            }

            return result with { BytesMoved = moved[0] };
        }
        catch (OperationCanceledException)
        {
            return Cut(partialPath, abort.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout, moved[0]);
        }
        catch (BodyTooLargeException e)
        {
            Discard(partialPath);
            return new FileDownloadResult(0, e.Message, 0, moved[0], false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            var error = abort.IsCancellationRequested ? WebErrors.Aborted : timeout.IsCancellationRequested ? WebErrors.Timeout : WebErrors.ForException(e);
            return Cut(partialPath, error, moved[0]);
        }
        catch (UnauthorizedAccessException e)
        {
            return new FileDownloadResult(0, "Cannot write the download: " + e.Message, 0, moved[0], false);
        }
    }

    /// <summary>The file holding the ETag of a partial download.</summary>
    public static string TagPath(string partialPath) => partialPath + ".etag";

    /// <summary>Removes a partial download and its ETag.</summary>
    public static void Discard(string partialPath)
    {
        TryDelete(partialPath);
        TryDelete(TagPath(partialPath));
    }

    /// <summary>How many bytes a cut transfer left that the next call would keep (0 when it would start over).</summary>
    public static long ResumableLength(string partialPath)
    {
        try
        {
            var info = new FileInfo(partialPath);
            return info.Exists && info.LinkTarget is null && File.Exists(TagPath(partialPath)) ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static async Task<FileDownloadResult> FetchAsync(Uri uri, string partialPath, long maxBytes, long[] moved, CancellationToken ct)
    {
        // Whatever lies at the partial's name is only ever replaced, never followed.
        RemoveIfLink(partialPath);
        RemoveIfLink(TagPath(partialPath));
        var have = ResumableLength(partialPath);
        var tag = have > 0 ? ReadTag(partialPath) : null;
        if (tag is null)
        {
            have = 0;
            Discard(partialPath);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (tag is not null)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(tag);
        }

        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        long start;
        long? total;
        if (code == (int)HttpStatusCode.PartialContent && tag is not null)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is not { From: { } from, HasLength: true } || from != have)
            {
                // A range other than the one asked for is not this file's rest.
                Discard(partialPath);
                return new FileDownloadResult(code, "Unexpected range in the answer", 0, 0, false);
            }

            start = have;
            total = range.Length;
        }
        else if (code == (int)HttpStatusCode.OK)
        {
            start = 0;
            total = response.Content.Headers.ContentLength;
        }
        else if (code == 416)
        {
            return new FileDownloadResult(code, WebErrors.ForStatus(response.Version, code, response.ReasonPhrase), 0, 0, false);
        }
        else
        {
            var error = code >= 400
                ? WebErrors.ForStatus(response.Version, code, response.ReasonPhrase)
                : "Unexpected status " + code + " for a file";
            return new FileDownloadResult(code, error, have, 0, tag is not null);
        }

        if (total > maxBytes)
        {
            throw new BodyTooLargeException(maxBytes);
        }

        // A strong ETag makes a cut resumable; without one a cut starts over.
        var newTag = response.Headers.ETag is { IsWeak: false } t ? t.ToString() : null;
        if (start == 0)
        {
            Discard(partialPath);
            if (newTag is not null)
            {
                await File.WriteAllTextAsync(TagPath(partialPath), newTag, ct).ConfigureAwait(false);
            }
        }

        await using (var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        await using (var fs = new FileStream(partialPath, start == 0 ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.None, Chunk, useAsync: true))
        {
            var buffer = new byte[Chunk];
            var length = start;
            int n;
            while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                length += n;
                if (length > maxBytes)
                {
                    throw new BodyTooLargeException(maxBytes);
                }

                await fs.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                moved[0] += n;
            }

            await fs.FlushAsync(ct).ConfigureAwait(false);
            fs.Flush(flushToDisk: true);
            if (total is { } expected && length != expected)
            {
                // The connection ended cleanly but short (or long) of what the server announced.
                return Cut(partialPath, length < expected ? "Download cut short at " + length + " of " + expected + " bytes" : "Download longer than announced", moved[0], keep: length < expected);
            }

            TryDelete(TagPath(partialPath));
            return new FileDownloadResult(code, null, length, moved[0], start > 0);
        }
    }

    private static FileDownloadResult Cut(string partialPath, string error, long moved, bool keep = true)
    {
        var kept = keep ? ResumableLength(partialPath) : 0;
        if (kept == 0)
        {
            Discard(partialPath);
        }

        return new FileDownloadResult(0, error, kept, moved, kept > 0);
    }

    private static EntityTagHeaderValue? ReadTag(string partialPath)
    {
        try
        {
            var text = File.ReadAllText(TagPath(partialPath)).Trim();
            return text.Length is > 0 and < 1024 && EntityTagHeaderValue.TryParse(text, out var tag) && !tag.IsWeak ? tag : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void RemoveIfLink(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening it below fails in turn and the download reports that.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next attempt, which starts over.
        }
    }
}
