/*
 * Answers HTTP requests on its own loopback port, so that a test can give the reachability probe a
 * known reply. The constructor is already listening when it returns and leaves an accept loop on
 * the thread pool, which hands each request to a separate Answer task. Dispose cancels the shared
 * token, closes the listener and waits for the loop; the same token releases an answer that is
 * being stalled.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pagelume.App.Tests.content;

/// <summary>A loopback HTTP server for the reachability probe: every request gets one scripted answer.</summary>
public sealed class ProbeServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ProbeServer(int status, string body, bool stallBody = false)
    {
        Port = FreePort();
        listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        listener.Start();
        loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try
                {
                    // This wait takes no token. Closing the listener makes it throw, and the
                    // filter below treats that as a normal end only once stop is cancelled.
                    ctx = await listener.GetContextAsync();
                }
                catch (Exception) when (stop.IsCancellationRequested)
                {
                    return;
                }

                _ = Task.Run(() => Answer(ctx, status, body, stallBody));
            }
        });
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/probe";

    /// <summary>A loopback port nothing listens on.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. Stop releases
        // it, so the caller can bind it or find it refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel must come before Close, or the loop would see the exception from the closed
        // listener as a real failure.
        stop.Cancel();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task Answer(HttpListenerContext ctx, int status, string body, bool stallBody)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            if (stallBody)
            {
                // Headers and a promise of more than ever comes.
                ctx.Response.ContentLength64 = 100_000;
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, 0));
                await ctx.Response.OutputStream.FlushAsync();
                // Holds the response open until Dispose cancels the token; the exception then
                // skips the normal answer below.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }

            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The probe hung up or the test ended.
        }
    }
}
