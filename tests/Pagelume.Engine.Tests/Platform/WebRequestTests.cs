/*
 * Exercises WebRequest against a loopback HTTP server, closed ports and files on disk. Most tests
 * send a request on the fixture's stage and then step frames until it is done, because a finished
 * worker only posts to the stage's main-thread queue and the request changes when a frame drains
 * it. The blocking GetSync needs no frames and is checked on its own. xUnit builds a new instance
 * for each case, so each gets its own server, routes and host.
 */
using System.Collections;
using System.Text;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Web;
using Pagelume.TestSupport.Net;

namespace Pagelume.Engine.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    private readonly HostFixture f = new();
    private readonly LoopbackHttpServer server = new();

    public WebRequestTests()
    {
        server.MapBody("/hello", 200, "OK", Encoding.UTF8.GetBytes("kia ora, ā ē ō"));
        server.MapBody("/missing", 404, "Not Found", Encoding.UTF8.GetBytes("{\"error\":\"no such book\"}"), "application/json");
        server.MapBody("/broken", 500, "Internal Server Error", []);
        server.MapBody("/latin1", 200, "OK", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1");
        // Sends not even a status line, so a client can only end this by time-out or abort.
        server.Map("/stall", async (s, ct) => await Task.Delay(Timeout.Infinite, ct));
        server.Map("/stall-body", async (s, ct) =>
        {
            // Promises 100 bytes and sends 10: the head arrives, and the time-out has to strike
            // while the body is being read.
            await LoopbackHttpServer.WriteHead(s, 200, "OK", "Content-Length: 100", ct);
            await s.WriteAsync(new byte[10], ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        server.Map("/declared-big", async (s, ct) =>
        {
            // Declares 5,000,000 bytes but sends only 4,096, so the size error expected under a
            // limit of 1,000,000 cannot come from counting received bytes.
            await LoopbackHttpServer.WriteHead(s, 200, "OK", "Content-Length: 5000000", ct);
            await s.WriteAsync(new byte[4096], ct);
        });
        // No length: the limit must be caught while reading, on a body that never ends.
        server.Map("/endless", async (s, ct) =>
        {
            await LoopbackHttpServer.WriteHead(s, 200, "OK", "Transfer-Encoding: chunked", ct);
            // The chunk size line is hexadecimal: 4000 is 16,384 bytes, matching the 0x4000
            // characters. A limit of 1,000,000 is passed in the 62nd chunk (62 × 16,384 =
            // 1,015,808).
            var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('x', 0x4000) + "\r\n");
            for (var i = 0; i < 100000 && !ct.IsCancellationRequested; i++)
            {
                await s.WriteAsync(chunk, ct);
            }
        });
    }

    public void Dispose()
    {
        server.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// An error status still delivers its body, and the error text is then the status line; a null
    /// error means success. The latin1 case only passes if the charset in the content type is used,
    /// since its single byte for é is not valid UTF-8. No handler is mapped for /unrouted, so it
    /// shows the server's own 404.
    /// </summary>
    [Theory]
    [InlineData("/hello", 200, null, "kia ora, ā ē ō")]
    [InlineData("/latin1", 200, null, "café")]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "{\"error\":\"no such book\"}")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error", "")]
    [InlineData("/unrouted", 404, "HTTP/1.1 404 Not Found", "")]
    public void A_request_ends_with_the_status_the_error_text_and_the_body(string path, int code, string? error, string text)
    {
        var req = WebRequest.Get(server.Url(path));
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Equal(code, req.ResponseCode);
        Assert.Equal(error, req.Error);
        Assert.Equal(error is null, req.Succeeded);
        Assert.Equal(text, req.Text);
    }

    [Fact]
    public void A_refused_port_ends_with_the_connect_error()
    {
        var req = WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/x");
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Equal(WebErrors.CannotConnect, req.Error);
        // No HTTP answer came, so there is no status to report and the code stays 0.
        Assert.Equal(0, req.ResponseCode);
        Assert.Empty(req.Bytes);
    }

    [Theory]
    [InlineData("/stall")]
    [InlineData("/stall-body")]
    public void A_response_slower_than_the_time_out_ends_with_the_time_out_error(string path)
    {
        var req = WebRequest.Get(server.Url(path));
        req.Timeout = 0.5;
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Equal(WebErrors.Timeout, req.Error);
        // For /stall-body this also shows that the 10 bytes already sent are not exposed as a
        // partial result.
        Assert.Empty(req.Bytes);
    }

    [Theory]
    [InlineData("/declared-big")]
    [InlineData("/endless")]
    public void A_body_over_the_size_limit_ends_with_the_size_error_and_no_bytes(string path)
    {
        var req = WebRequest.Get(server.Url(path));
        req.MaxBytes = 1_000_000;
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Equal(WebErrors.TooLarge(1_000_000), req.Error);
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void Aborting_a_stalled_request_ends_it_with_the_abort_error()
    {
        var req = WebRequest.Get(server.Url("/stall"));
        req.Send(f.Host.Stage);
        // One frame runs first so that the abort meets a request already under way.
        f.Host.Step();
        req.Abort();
        f.WaitFor(req);

        Assert.Equal(WebErrors.Aborted, req.Error);
    }

    [Fact]
    public void Completion_is_noticed_only_on_the_main_thread_in_the_next_frame()
    {
        var req = WebRequest.Get(server.Url("/hello"));
        var op = req.Send(f.Host.Stage);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Polls in real time without stepping, so the posted completion stays in the queue. If the
        // worker hangs, the deadline ends the loop and the count check below fails.
        while (f.Host.Stage.MainThread.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        // The worker has finished and posted; nothing changes until a frame drains the queue.
        Assert.Equal(1, f.Host.Stage.MainThread.Count);
        Assert.False(req.IsDone);
        Assert.True(op.KeepWaiting);
        Assert.Empty(req.Bytes);

        f.Host.Step();

        Assert.True(req.IsDone);
        Assert.False(op.KeepWaiting);
        Assert.Equal("kia ora, ā ē ō", req.Text);
    }

    [Fact]
    public void A_stepped_task_resumes_after_its_request_in_a_later_frame_and_several_run_at_once()
    {
        var owner = new SceneObject(f.Screen, "owner").AddComponent<TaskOwner>();
        var results = new List<(string Text, long Frame)>();
        var startFrame = f.Host.Stage.Clock.FrameCount;

        IEnumerator Fetch(string path)
        {
            var req = WebRequest.Get(server.Url(path));
            // Yielding the send operation parks the task until the request is done; the line after
            // it then records the frame in which the task resumed.
            yield return req.Send(f.Host.Stage);
            results.Add((req.Error ?? req.Text, f.Host.Stage.Clock.FrameCount));
        }

        owner.StartTask(Fetch("/hello"));
        owner.StartTask(Fetch("/missing"));
        owner.StartTask(Fetch("/latin1"));
        Assert.Empty(results);

        f.Host.StepUntilReal(() => results.Count == 3, TimeSpan.FromSeconds(30));

        // The three may finish in any order, so the texts are sorted first; ordinal order puts the
        // capital H before c and k.
        Assert.Equal(["HTTP/1.1 404 Not Found", "café", "kia ora, ā ē ō"], results.Select(r => r.Text).Order(StringComparer.Ordinal));
        Assert.All(results, r => Assert.True(r.Frame > startFrame));
    }

    [Fact]
    public void Sending_twice_is_refused()
    {
        var req = WebRequest.Get(server.Url("/hello"));
        req.Send(f.Host.Stage);
        Assert.Throws<InvalidOperationException>(() => req.Send(f.Host.Stage));
        // The refused second send must not disturb the first, which still runs to its end.
        f.WaitFor(req);
    }

    [Fact]
    public void File_addresses_are_read_from_disk_with_the_same_limits()
    {
        // The space in the folder and file names goes into the address unescaped and must still
        // reach the right file.
        var dir = Path.Combine(f.Root, "content folder");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "word 1.txt");
        File.WriteAllText(path, "ā word");

        var ok = WebRequest.Get("file://" + path);
        var missing = WebRequest.Get("file://" + Path.Combine(dir, "nothing.txt"));
        var big = WebRequest.Get("file://" + path);
        // The file holds 7 bytes, as ā takes two in UTF-8, so a limit of 3 is exceeded.
        big.MaxBytes = 3;
        foreach (var r in new[] { ok, missing, big })
        {
            r.Send(f.Host.Stage);
        }

        f.Host.StepUntilReal(() => ok.IsDone && missing.IsDone && big.IsDone, TimeSpan.FromSeconds(30));

        Assert.Null(ok.Error);
        Assert.Equal("ā word", ok.Text);
        Assert.StartsWith("Cannot open file: ", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal(WebErrors.TooLarge(3), big.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Unusable_addresses_end_with_an_error_like_any_other_failure(string url)
    {
        var req = WebRequest.Get(url);
        req.Send(f.Host.Stage);
        // A bad address neither throws from Send nor finishes inside it; callers get the error in
        // a later frame, as with other failures.
        Assert.False(req.IsDone);
        f.WaitFor(req);

        Assert.StartsWith("Unsupported address", req.Error);
    }

    [Fact]
    public void The_blocking_get_answers_status_error_and_the_start_of_the_body()
    {
        // Here the limit cuts the body instead of failing the request: "kia ora" is the first 7 of
        // 17 bytes, so Error stays null and Truncated is set.
        var ok = WebRequest.GetSync(server.Url("/hello"), 10, maxBytes: 7);
        Assert.Equal(200, ok.StatusCode);
        Assert.Null(ok.Error);
        Assert.Equal("kia ora", ok.Text);
        Assert.True(ok.Truncated);

        var missing = WebRequest.GetSync(server.Url("/missing"), 10);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);

        var refused = WebRequest.GetSync("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/", 10);
        Assert.Equal((0, WebErrors.CannotConnect), (refused.StatusCode, refused.Error));

        var slow = WebRequest.GetSync(server.Url("/stall"), 0.5);
        Assert.Equal((0, WebErrors.Timeout), (slow.StatusCode, slow.Error));

        var bad = WebRequest.GetSync("nonsense", 1);
        Assert.Equal(0, bad.StatusCode);
        Assert.NotNull(bad.Error);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it exists so that a scene object has something to call StartTask
    /// on.
    /// </summary>
    private sealed class TaskOwner : Behaviour
    {
    }
}
