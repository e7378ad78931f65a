/*
 * Serves scripted HTTP replies to tests over the loopback interface. The constructor starts
 * listening and launches the accept loop in the background, and each accepted connection then runs
 * as its own task: the request path is read, looked up among the mapped routes, and the handler
 * writes the reply straight to the socket. One connection carries one request and is closed
 * afterwards. Map a path before a client asks for it, as an unmapped one gets a 404. One
 * cancellation token links the loop and all handlers, so disposing ends them together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pagelume.TestSupport.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, answering by path with raw bytes, so a test
/// controls exactly what goes on the wire: stalls, lying lengths, endless bodies.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);

    public LoopbackHttpServer()
    {
        listener.Start();
        // Port 0 lets the system choose, so the real number can be read only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// The handler writes the whole reply, status line included. Paths are case-sensitive and carry
    /// no query string; mapping one again replaces its handler.
    /// </summary>
    public void Map(string path, Func<Stream, CancellationToken, Task> handler) => routes[path] = handler;

    /// <summary>
    /// The length sent is the body's true byte count; a test that needs a false one writes its own
    /// head through Map.
    /// </summary>
    public void MapBody(string path, int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8") =>
        Map(path, async (s, ct) =>
        {
            await WriteHead(s, status, reason, "Content-Type: " + contentType + "\r\nContent-Length: " + body.Length, ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>
    /// Pass at least one header line, without a closing line break: an empty string would end the
    /// head early and push "Connection: close" into the body.
    /// </summary>
    public static Task WriteHead(Stream s, int status, string reason, string headers, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " " + reason + "\r\n" + headers + "\r\nConnection: close\r\n\r\n"), ct).AsTask();

    /// <summary>A port where nobody listens: bound, read and closed again.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a handler that stalls does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var path = await ReadRequestPath(s, stop.Token);
                if (path is not null && routes.TryGetValue(path, out var handler))
                {
                    await handler(s, stop.Token);
                }
                else
                {
                    await WriteHead(s, 404, "Not Found", "Content-Length: 0", stop.Token);
                }

                await s.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line, so nothing after the head is consumed. Gives null
    /// when the client closes first; "GET /a?x=1 HTTP/1.1" gives "/a".
    /// </summary>
    private static async Task<string?> ReadRequestPath(Stream s, CancellationToken ct)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await s.ReadAsync(one, ct) == 0)
            {
                return null;
            }

            head.Append((char)one[0]);
        }

        var parts = head.ToString().Split(' ', 3);
        if (parts.Length < 2)
        {
            return null;
        }

        var q = parts[1].IndexOf('?', StringComparison.Ordinal);
        return q >= 0 ? parts[1][..q] : parts[1];
    }
}
