using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// The synchronous "is the network there" probe that server actions ask first. Any answer from
/// 200 to 298 counts as reachable, whatever the page says. No result is kept between calls.
/// </summary>
public static class networkReachability
{
    private const int PeekChars = 80;

    /// <summary>True when the probe page answered with success within the probe time-out.</summary>
    public static bool isNetworkReachable()
    {
        try
        {
            return GetHtmlFromUri(AppRun.Current.Options.ProbeUrl) != "";
        }
        catch (Exception e)
        {
            DebugLog.Write("Network probe failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The same probe on a worker, so the frame that asks does not wait for the network: a stepped
    /// task yields the answer and reads <see cref="ReachabilityProbe.Reachable"/>. Server actions
    /// probe once, at their start.
    /// </summary>
    public static ReachabilityProbe Probe(Engine.Core.Stage stage)
    {
        var probe = new ReachabilityProbe();
        var queue = stage.MainThread;
        _ = Task.Run(() =>
        {
            var reachable = isNetworkReachable();
            queue.Post(() => probe.Finish(reachable));
        });
        return probe;
    }

    /// <summary>
    /// The first 80 characters of the page at <paramref name="resource"/>, NUL-padded when one read
    /// delivered fewer; "" when the request did not succeed. Throws only when the text cannot be
    /// made into an HTTP request.
    /// </summary>
    public static string GetHtmlFromUri(string resource)
    {
        var html = "";
        var uri = new Uri(resource, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("Not an HTTP address: " + resource, nameof(resource));
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        try
        {
            // The caller's window does not redraw while this waits, so the wait is bounded for the
            // headers and, by dropping the response, for the body read too.
            using var cts = new CancellationTokenSource(AppRun.Current.Options.ProbeTimeout);
            using var response = SharedHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            using var abort = cts.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            var status = (int)response.StatusCode;
            if (status >= 200 && status <= 298)
            {
                using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token));
                var buffer = new char[PeekChars];
                _ = reader.Read(buffer, 0, buffer.Length);
                html += new string(buffer);
            }

            cts.Token.ThrowIfCancellationRequested();
        }
        catch (Exception)
        {
            return "";
        }

        return html;
    }
}
