/*
 * Drives the fault rules end to end: a test adds a FaultRule to Server.Faults while the server
 * runs, sends requests and checks what a client sees. A rule selects requests by path, by kind or
 * by both, and then delays, stalls, cuts or replaces the answer. The rules belong to the server
 * that ServerFixture starts for each test case, so none carry over to the next. FailurePattern
 * starts servers of its own, because it has to hand them a seeded FaultOptions.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pagelume.CatalogueServer.Faults;

namespace Pagelume.CatalogueServer.Tests;

public sealed class FaultTests : ServerFixture
{
    [Fact]
    public async Task Delay_holds_the_answer_back_and_then_sends_it_whole()
    {
        // The delay of a minute is far beyond the 300 ms timeout of the impatient client, so only
        // the timeout can end that request. HttpClient reports it as a TaskCanceledException.
        var rule = Server.Faults.Add(new FaultRule { Path = "/files/", DelayMs = 60_000 });
        using var impatient = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync("files/1/kiwi.png"));
        // The long rule has to go before the next request, which it could otherwise hold for
        // longer than the 30 seconds that Client waits.
        Server.Faults.Remove(rule);

        var shortRule = Server.Faults.Add(new FaultRule { Path = "/files/", DelayMs = 50 });
        Assert.Equal(Catalogue.BigFile, await Client.GetByteArrayAsync("files/1/kiwi.png"));
        // Hits is kept per rule, so the request that was held by the first rule does not count
        // here.
        Assert.Equal(1, shortRule.Hits);
    }

    [Fact]
    public async Task Stall_sends_headers_then_hangs_until_the_client_gives_up()
    {
        Server.Faults.Add(new FaultRule { Path = "/VarnokMediaPlayer/", Kind = RequestKind.BookList, Stall = true });

        // ResponseHeadersRead lets GetAsync return once the headers are in. The default waits for
        // the whole body, which never comes under this rule.
        using var response = await Client.GetAsync("VarnokMediaPlayer/api.php?time=1", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await using var body = await response.Content.ReadAsStreamAsync();
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // The status has already arrived, so the hang can only be seen by reading the body. The
        // token ends the read after 300 ms.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(new byte[16], giveUp.Token).AsTask());

        // The details request is another kind and passes.
        Assert.Single((await GetJson("VarnokMediaPlayer/api.php?book=1?time=2"))["units"]!.AsArray());
    }

    [Fact]
    public async Task Stall_ends_when_the_server_stops()
    {
        Server.Faults.Add(new FaultRule { Path = "/files/", Stall = true });
        using var response = await Client.GetAsync("files/1/kiwi.png", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // The read is started before the server stops, so that it is pending at the moment of the
        // stop.
        var read = body.ReadAsync(new byte[16]).AsTask();

        // StopAsync has to return although a stalled request is still open. DisposeAsync of the
        // fixture calls it again afterwards, so a second call must be tolerated.
        await Server.StopAsync();

        var error = await Record.ExceptionAsync(async () =>
        {
            // Bytes that still arrive are read and dropped. A read of 0 means the body ended in an
            // orderly way, which is turned into an IOException so that both kinds of ending reach
            // the same check.
            while (await read > 0)
            {
                read = body.ReadAsync(new byte[16]).AsTask();
            }
            throw new IOException("body ended early");
        });
        // HttpRequestException is not an IOException, so its inner exception is examined when
        // there is one.
        Assert.IsAssignableFrom<IOException>(error is HttpRequestException h ? h.InnerException ?? h : error);
    }

    [Theory]
    [InlineData("/files/", "files/1/kiwi.png", 500)]
    [InlineData("/VarnokMediaPlayer/api.php", "VarnokMediaPlayer/api.php?book=1?time=3", 503)]
    [InlineData("/", "", 404)]
    public async Task Status_rule_answers_that_status_with_a_json_error(string path, string address, int status)
    {
        Server.Faults.Add(new FaultRule { Path = path, StatusCode = status });

        using var response = await Client.GetAsync(address);

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        // The text tells an injected answer from one the server gives by itself, which the status
        // alone could not do for a 404.
        Assert.Equal("injected fault", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);
    }

    [Fact]
    public async Task Truncated_body_sends_that_many_bytes_then_drops_the_connection()
    {
        Server.Faults.Add(new FaultRule { Path = "/files/1/kiwi.png", TruncateAfterBytes = 1000 });

        using var response = await Client.GetAsync("files/1/kiwi.png", HttpCompletionOption.ResponseHeadersRead);
        // The header still announces all 65536 bytes although only 1000 follow. This mismatch is
        // how the client can tell that the body was cut.
        Assert.Equal(Catalogue.BigFile.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Recording the exception instead of letting it escape keeps the bytes that came before
        // the cut, so they can be compared below.
        var error = await Record.ExceptionAsync(() => body.CopyToAsync(received));

        Assert.NotNull(error);
        Assert.Equal(Catalogue.BigFile[..1000], received.ToArray());
        // The rule has no MaxHits and so cuts this second request too. GetByteArrayAsync buffers
        // the whole body itself and reports the failure as an HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetByteArrayAsync("files/1/kiwi.png"));
    }

    [Fact]
    public async Task Truncation_also_cuts_an_api_answer()
    {
        // With no Path set, the kind alone selects the request; the book list fetched below comes
        // from the same api.php and must stay whole.
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails, TruncateAfterBytes = 20 });

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetStringAsync("VarnokMediaPlayer/api.php?book=1?time=1"));
        Assert.NotNull(JsonNode.Parse(await Client.GetStringAsync("VarnokMediaPlayer/api.php?time=1")));
    }

    [Fact]
    public async Task Truncation_of_a_streamed_body_drops_the_connection()
    {
        // A streamed body has no Content-Length to fall short of, so the client notices the cut at
        // 5000 bytes only if the connection breaks without a proper end of the body.
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookList, Body = FaultBodies.HugeBookList(1_000_000), TruncateAfterBytes = 5000 });

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetStringAsync("VarnokMediaPlayer/api.php?time=1"));
    }

    [Fact]
    public async Task Probability_fails_some_requests_and_the_same_seed_fails_the_same_ones()
    {
        var first = await FailurePattern(seed: 42);
        var second = await FailurePattern(seed: 42);

        Assert.Equal(first, second);
        // Two lists without a failure, or with nothing else, would also be equal, so both outcomes
        // must occur. At a probability of 0.1, about 20 of the 200 requests are expected to fail.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public async Task Max_hits_fails_only_the_first_requests()
    {
        var rule = Server.Faults.Add(new FaultRule { Path = "/files/", StatusCode = 500, MaxHits = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await Client.GetAsync("files/1/kiwi.mp3");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
        // Four requests match the path, but the count stops at MaxHits, after which the rule lets
        // requests through.
        Assert.Equal(2, rule.Hits);
    }

    [Fact]
    public async Task Rules_change_while_the_server_runs()
    {
        using (var before = await Client.GetAsync("files/1/kiwi.mp3"))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }
        // The rule is added after the server has already answered this address, so rules must be
        // looked up for each request. The glob takes the mp3 and leaves the png beside it alone.
        Server.Faults.Add(new FaultRule { Path = "/files/**/*.mp3", StatusCode = 500 });
        using (var during = await Client.GetAsync("files/1/kiwi.mp3"))
        using (var other = await Client.GetAsync("files/1/kiwi.png"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, during.StatusCode);
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }
        Server.Faults.Clear();
        using var after = await Client.GetAsync("files/1/kiwi.mp3");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    /// <summary>
    /// Each row gives the name of a FaultBodies property, the kind it replaces and the exact text
    /// expected. The first text breaks off inside a string and is no JSON; the second parses, but
    /// has an object for books and a string for units where the client looks for arrays.
    /// </summary>
    public static TheoryData<string, RequestKind, string> ReplacementBodies => new()
    {
        { nameof(FaultBodies.MalformedJson), RequestKind.BookList, "{\"books\":[{\"id\":\"1\",\"name\":\"Bro" },
        { nameof(FaultBodies.WrongShape), RequestKind.BookDetails, "{\"books\":{\"id\":\"1\"},\"units\":\"none\",\"words\":{\"id\":7}}" },
    };

    [Theory]
    [MemberData(nameof(ReplacementBodies))]
    public async Task Replacement_body_stands_in_for_one_kind_of_api_answer(string name, RequestKind kind, string expected)
    {
        // GetProperty finds public properties only, so a body named in the rows has to stay a
        // public static property of FaultBodies; a field would give null here.
        var body = (FaultBody)typeof(FaultBodies).GetProperty(name)!.GetValue(null)!;
        Server.Faults.Add(new FaultRule { Path = "/VarnokMediaPlayer/api.php", Kind = kind, Body = body });
        // Both requests go to the same path, so the untouched one proves that Kind limits the
        // rule.
        var (replaced, untouched) = kind == RequestKind.BookList
            ? ("VarnokMediaPlayer/api.php?time=1", "VarnokMediaPlayer/api.php?book=1?time=1")
            : ("VarnokMediaPlayer/api.php?book=1?time=1", "VarnokMediaPlayer/api.php?time=1");

        Assert.Equal(expected, await Client.GetStringAsync(replaced));
        Assert.NotNull(JsonNode.Parse(await Client.GetStringAsync(untouched)));
    }

    [Fact]
    public async Task Hostile_bodies_are_valid_json_pointing_back_at_this_server()
    {
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookList, Body = FaultBodies.HostileBookList });
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails, Body = FaultBodies.HostileDetails });

        var books = JsonNode.Parse(await Client.GetStringAsync("VarnokMediaPlayer/api.php?time=1"))!["books"]!.AsArray();
        var details = JsonNode.Parse(await Client.GetStringAsync("VarnokMediaPlayer/api.php?book=1?time=1"))!;

        Assert.Contains(books, b => (string)b!["id"]! == "../../outside");
        Assert.Contains(books, b => ((string)b!["id"]!).Contains('\0'));
        // The port differs from server to server while FaultBodies is static, so the address can
        // only be filled in once the server has its port.
        Assert.StartsWith(Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/files/", (string)books[0]!["img"]!, StringComparison.Ordinal);
        Assert.Equal(3, details["units"]!.AsArray().Count);
        Assert.Equal(3, details["words"]!.AsArray().Count);
    }

    [Fact]
    public async Task Huge_body_streams_without_a_length()
    {
        const long size = 8L * 1024 * 1024;
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookList, Body = FaultBodies.HugeBookList(size) });

        using var response = await Client.GetAsync("VarnokMediaPlayer/api.php?time=1", HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(response.Content.Headers.ContentLength);
        var text = await response.Content.ReadAsStringAsync();

        // The size given to HugeBookList is a goal and not an exact length. Within a tenth of 8
        // MiB means 7549747 to 9227468 characters.
        Assert.InRange(text.Length, size * 9 / 10, size * 11 / 10);
        Assert.True(JsonNode.Parse(text)!["books"]!.AsArray().Count > 10_000);
    }

    [Fact]
    public async Task Status_with_a_body_sends_both()
    {
        Server.Faults.Add(new FaultRule { Kind = RequestKind.BookList, StatusCode = 502, Body = FaultBodies.NotJson });

        using var response = await Client.GetAsync("VarnokMediaPlayer/api.php");

        Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
        // A status rule without a body answers with a JSON error. Here the body takes its place
        // and brings its own content type.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// Returns one entry per request, true where the rule fired. Each call makes a new FaultOptions
    /// and server, so the random sequence starts afresh from the seed, and the requests go out one
    /// after another so that each draw belongs to the same request in both runs.
    /// </summary>
    private async Task<List<bool>> FailurePattern(int seed)
    {
        var faults = new FaultOptions(seed);
        var rule = faults.Add(new FaultRule { Path = "/files/", Probability = 0.1, StatusCode = 500 });
        await using var server = await CatalogueServerHost.StartAsync(Catalogue.Directory, faults: faults);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var failed = new List<bool>();
        for (var i = 0; i < 200; i++)
        {
            using var response = await client.GetAsync("files/1/kiwi.mp3");
            failed.Add(response.StatusCode == HttpStatusCode.InternalServerError);
        }
        // Hits counts the requests that were made to fail, not the ones that merely matched the
        // path.
        Assert.Equal(failed.Count(f => f), rule.Hits);
        return failed;
    }

    private async Task<JsonNode> GetJson(string address) => JsonNode.Parse(await Client.GetStringAsync(address))!;
}
