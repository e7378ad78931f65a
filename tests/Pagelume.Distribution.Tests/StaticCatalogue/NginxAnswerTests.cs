/*
 * Sends HTTP requests to nginx and checks status, body and headers against the exported files, and
 * for the request table also against the project's own server. One fixture starts both servers for
 * the whole class, and the tests only read from them. The table covers query strings in the app's
 * unusual forms, and the last test follows a download through caching and resuming.
 */
using System.Net;
using System.Net.Http.Headers;
using Pagelume.Authoring.Export;

namespace Pagelume.Distribution.Tests.StaticCatalogue;

/// <summary>Real nginx with the committed server block over a static export, asked what the app asks.</summary>
public sealed class NginxAnswerTests : IClassFixture<ExportedCatalogueFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; they share one
    /// client and its connections.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly ExportedCatalogueFixture fixture;

    public NginxAnswerTests(ExportedCatalogueFixture fixture)
    {
        this.fixture = fixture;
    }

    // Request, then the export file that answers it (null: 404), the same status as the project's server.
    public static TheoryData<string, string?> Requests => new()
    {
        { "/VarnokMediaPlayer/api.php", StaticExport.BookListPath },
        { "/VarnokMediaPlayer/api.php?time=1234.5", StaticExport.BookListPath },
        { "/VarnokMediaPlayer/api.php?book=2?time=1234.5", "api/book/2.json" },
        { "/VarnokMediaPlayer/api.php?book=3", "api/book/3.json" },
        { "/VarnokMediaPlayer/api.php?time=5&book=1", "api/book/1.json" },
        { "/VarnokMediaPlayer/api.php?time=5?book=1", StaticExport.BookListPath },
        { "/VarnokMediaPlayer/api.php?book=1&time=5", "api/book/1.json" },
        { "/VarnokMediaPlayer/api.php?book=99?time=1", null },
        { "/VarnokMediaPlayer/api.php?book=?time=1", null },
        { "/VarnokMediaPlayer/api.php?book=..%2F1", null },
        { "/VarnokMediaPlayer/api.php?book=.hidden", null },
        { "/", StaticExport.ProbePage },
        { "/files/2/apple.png?time=77", "files/2/apple.png" },
        { "/files/targets/Kai_1.dat?time=77", "files/targets/Kai_1.dat" },
        { "/files/2/no-such.png", null },
        { "/files/../catalogue.json", null },
        { "/files/%2e%2e/api/books.json", null },
    };

    /// <summary>
    /// Rows with a second "?" matter most. In "?book=2?time=1234.5" the book is still 2, but in
    /// "?time=5?book=1" the book is part of the time value, so the list is served. HttpClient
    /// resolves "/files/../catalogue.json" before sending, so the server sees "/catalogue.json".
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_is_answered_by_its_file_with_the_status_the_projects_server_gives(string request, string? file)
    {
        using var answer = await Http.GetAsync(fixture.Nginx.BaseAddress + request);
        // Without its leading slash the request resolves relative to the server's base address.
        using var own = await Http.GetAsync(new Uri(fixture.Server.BaseAddress, request.TrimStart('/')));
        // Compared before the expected file is considered, so a row also fails when the two
        // servers disagree on a 404.
        Assert.Equal(own.StatusCode, answer.StatusCode);
        if (file is null)
        {
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            return;
        }

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Byte for byte: nginx must hand out the exported file unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.ExportRoot, file)), await answer.Content.ReadAsByteArrayAsync());
        if (request.StartsWith("/VarnokMediaPlayer/", StringComparison.Ordinal))
        {
            Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task An_unknown_book_is_a_json_404()
    {
        using var answer = await Http.GetAsync(fixture.Nginx.BaseAddress + "/VarnokMediaPlayer/api.php?book=42?time=9");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        // The body is checked as well as the status, because a stock nginx 404 is an HTML page.
        Assert.Contains("unknown book", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Content_has_an_etag_that_ignores_the_time_suffix_revalidates_and_serves_ranges()
    {
        var url = fixture.Nginx.BaseAddress + "/files/2/apple.mp3";
        var bytes = File.ReadAllBytes(Path.Combine(fixture.ExportRoot, "files/2/apple.mp3"));
        using var first = await Http.GetAsync(url + "?time=1");
        using var second = await Http.GetAsync(url + "?time=2");
        var tag = first.Headers.ETag;
        // The tag is needed by the three requests that follow, so its absence fails here.
        Assert.NotNull(tag);
        Assert.Equal(tag, second.Headers.ETag);

        using var again = new HttpRequestMessage(HttpMethod.Get, url + "?time=3");
        // The client already holds this version, so the server should answer 304 without sending
        // the content again, even though the time value is new.
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // The rest of a cut download: a range guarded by the tag it began with.
        using var rest = new HttpRequestMessage(HttpMethod.Get, url + "?time=4");
        // An open-ended range, sent as "bytes=100-": everything from offset 100 to the end. The
        // sample file must be longer than 100 bytes for this to be answerable.
        rest.Headers.Range = new RangeHeaderValue(100, null);
        rest.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var partial = await Http.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // The first 100 bytes are skipped, so joining them to this answer would give the complete
        // file.
        Assert.Equal(bytes.AsSpan(100).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        // Another tag: the file changed since, so the whole file comes.
        using var stale = new HttpRequestMessage(HttpMethod.Get, url + "?time=5");
        stale.Headers.Range = new RangeHeaderValue(100, null);
        // The quotes are part of an entity tag's syntax, and the constructor rejects a value
        // without them.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        using var whole = await Http.SendAsync(stale);
        // Status 200 instead of 206 tells a client to discard its partial copy; appending this
        // body to old bytes would corrupt the file.
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());
    }
}
