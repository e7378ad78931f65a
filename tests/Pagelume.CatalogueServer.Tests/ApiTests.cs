/*
 * Sends real HTTP requests to a catalogue server running on a test catalogue and checks the
 * answers that the app reads. The server, client, catalogue and collected log lines come from
 * ServerFixture. Most tests fetch api.php, through GetJson where a good answer is expected and
 * directly where a status or header matters. Some change the catalogue on disk while the server
 * runs, and the last ones start servers of their own.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Pagelume.CatalogueServer.Tests;

public sealed class ApiTests : ServerFixture
{
    /// <summary>
    /// The tests compare these names in sequence with the keys of the answer, so a missing, extra
    /// or reordered member fails.
    /// </summary>
    private static readonly string[] BookMembers = ["id", "name", "img", "api", "recog", "version", "info", "download_size"];
    private static readonly string[] UnitMembers = ["id", "book", "num", "la_name", "eng_name", "recog", "version"];
    private static readonly string[] WordMembers = ["id", "book", "unit", "la", "en", "img", "sound", "target", "ar_only", "version"];

    /// <summary>
    /// The list is returned whether or not a time is given, and the time may be in exponent form,
    /// as a large floating-point number is printed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?time=1234.5")]
    [InlineData("?time=1.234568E+07")]
    public async Task Book_list_lists_every_member_with_addresses_on_the_asked_host(string query)
    {
        var answer = await GetJson("VarnokMediaPlayer/api.php" + query);

        var books = answer["books"]!.AsArray();
        Assert.Equal(["1", "2"], books.Select(b => (string)b!["id"]!));
        foreach (var book in books)
        {
            Assert.Equal(BookMembers, book!.AsObject().Select(p => p.Key));
            // A JSON null is read as a C# null here, so this rules out null members. The second
            // book shows what stands in their place: an empty string for img and 0 for version.
            Assert.All(book.AsObject(), p => Assert.NotNull(p.Value));
        }
        var first = books[0]!;
        Assert.Equal("Ngā Manu", (string)first["name"]!);
        Assert.Equal(new Uri(Server.BaseAddress, "files/1/kiwi.png").AbsoluteUri, (string)first["img"]!);
        Assert.Equal(new Uri(Server.BaseAddress, "files/targets/Book1").AbsoluteUri, (string)first["recog"]!);
        Assert.Equal(2, (int)first["version"]!);
        Assert.Equal("", (string)books[1]!["img"]!);
        Assert.Equal(0, (int)books[1]!["version"]!);
    }

    /// <summary>
    /// A usual query parser splits at "&amp;" and would read the first case as the id "1?time=5".
    /// Here the id has to end at a further question mark or at "&amp;", so all four forms ask for
    /// book 1.
    /// </summary>
    [Theory]
    [InlineData("?book=1?time=5")]
    [InlineData("?book=1?time=5?time=6")]
    [InlineData("?book=1")]
    [InlineData("?book=1&time=5")]
    public async Task Details_answer_for_the_id_before_the_second_question_mark(string query)
    {
        var answer = await GetJson("VarnokMediaPlayer/api.php" + query);

        var unit = Assert.Single(answer["units"]!.AsArray())!.AsObject();
        var word = Assert.Single(answer["words"]!.AsArray())!.AsObject();
        Assert.Equal(UnitMembers, unit.Select(p => p.Key));
        Assert.Equal(WordMembers, word.Select(p => p.Key));
        Assert.Equal("1", (string)unit["book"]!);
        Assert.Equal(3, (int)unit["version"]!);
        Assert.Equal(new Uri(Server.BaseAddress, "files/targets/Book1_Unit_1").AbsoluteUri, (string)unit["recog"]!);
        Assert.Equal(new Uri(Server.BaseAddress, "files/1/kiwi.mp3").AbsoluteUri, (string)word["sound"]!);
        // A word's target is a plain target name, not an address.
        Assert.Equal("Page1_kiwi_1", (string)word["target"]!);
    }

    /// <summary>
    /// Book 2 is in the catalogue, so having no content is a normal answer with both arrays
    /// present, unlike the 404 for an unknown id.
    /// </summary>
    [Fact]
    public async Task A_book_without_units_or_words_answers_two_empty_arrays()
    {
        var answer = await GetJson("VarnokMediaPlayer/api.php?book=2?time=1");

        Assert.Empty(answer["units"]!.AsArray());
        Assert.Empty(answer["words"]!.AsArray());
    }

    /// <summary>
    /// The error repeats the id after decoding. In the last case the question mark is encoded as
    /// %3F and stays part of the id, so the query has to be cut before it is decoded. A blank id
    /// counts as an unknown book, not as a request for the list.
    /// </summary>
    [Theory]
    [InlineData("?book=7?time=1", "7")]
    [InlineData("?book=?time=1", "")]
    [InlineData("?book=..%2F..%2Fsecret?time=1", "../../secret")]
    [InlineData("?book=1%3Ftime=3", "1?time=3")]
    public async Task Unknown_book_is_404_with_a_json_error(string query, string echoed)
    {
        using var response = await Client.GetAsync("VarnokMediaPlayer/api.php" + query);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("unknown book", (string)body["error"]!);
        Assert.Equal(echoed, (string)body["book"]!);
    }

    /// <summary>
    /// The connection still goes to the bound address and just the header says localhost, so the
    /// addresses in the answer must have been built from the header.
    /// </summary>
    [Fact]
    public async Task Addresses_follow_the_host_header_of_the_request()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "VarnokMediaPlayer/api.php?time=1");
        request.Headers.Host = $"localhost:{Server.BaseAddress.Port}";
        using var response = await Client.SendAsync(request);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal($"http://localhost:{Server.BaseAddress.Port}/files/1/kiwi.png", (string)answer["books"]![0]!["img"]!);
    }

    /// <summary>
    /// HttpClient fills in a Host header by itself, so the request is written by hand. HTTP/1.0
    /// allows it to be left out, and the server closes the connection after the answer, which is
    /// what ends ReadToEndAsync.
    /// </summary>
    [Fact]
    public async Task A_request_without_a_host_gets_addresses_on_the_bound_address()
    {
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync("127.0.0.1", Server.BaseAddress.Port);
        await using var stream = socket.GetStream();
        await stream.WriteAsync("GET /VarnokMediaPlayer/api.php?time=1 HTTP/1.0\r\n\r\n"u8.ToArray());
        using var reader = new StreamReader(stream);
        var answer = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 200", answer, StringComparison.Ordinal);
        Assert.Contains($"\"img\":\"http://127.0.0.1:{Server.BaseAddress.Port}/files/1/kiwi.png\"", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first request makes the server read the old index, so an answer kept from it would still
    /// say 2 after the index is rewritten with 30.
    /// </summary>
    [Fact]
    public async Task A_republished_catalogue_is_served_without_a_restart()
    {
        Assert.Equal(2, (int)(await GetJson("VarnokMediaPlayer/api.php"))["books"]![0]!["version"]!);

        Catalogue.WriteIndex(TestCatalogue.Index(version: 30));

        Assert.Equal(30, (int)(await GetJson("VarnokMediaPlayer/api.php"))["books"]![0]!["version"]!);
    }

    /// <summary>
    /// The cases are cut-off JSON, books as an object instead of an array, two books with the same
    /// id, and an array at the top level. The last three are valid JSON, so the server has to check
    /// the shape and the ids as well as the syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"books\":[{\"id\":\"1\"")]
    [InlineData("{\"books\":{}}")]
    [InlineData("{\"books\":[{\"id\":\"1\"},{\"id\":\"1\"}]}")]
    [InlineData("[]")]
    public async Task A_damaged_catalogue_gives_500_with_a_json_error_and_the_probe_still_answers(string index)
    {
        File.WriteAllText(Path.Combine(Catalogue.Directory, "catalogue.json"), index);

        using var response = await Client.GetAsync("VarnokMediaPlayer/api.php?time=1");
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("catalogue unreadable", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);

        // The probe page must not depend on the catalogue, so it answers even while the index is
        // damaged.
        using var probe = await Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        Assert.Contains(LogLines, l => l.StartsWith("catalogue unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Probe_page_is_small_html_on_loopback()
    {
        using var response = await Client.GetAsync("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.StartsWith("<!doctype html>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal("127.0.0.1", Server.BaseAddress.Host);
    }

    /// <summary>
    /// The error must come out of StartAsync itself, not out of a later request.
    /// </summary>
    [Fact]
    public async Task Start_on_a_missing_folder_fails_at_once()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(
            () => CatalogueServerHost.StartAsync(Path.Combine(Catalogue.Directory, "nowhere")));
    }

    /// <summary>
    /// Stopping the fixture's server frees a port that was in use a moment ago, and the first new
    /// server is expected to get it. It is still running when the second one asks for the same
    /// port, so that one has to move to another and say so in its log.
    /// </summary>
    [Fact]
    public async Task The_preferred_port_is_used_when_free_and_another_when_taken()
    {
        var port = Server.BaseAddress.Port;
        await Server.StopAsync();
        await using (var again = await CatalogueServerHost.StartOnPreferredPortAsync(Catalogue.Directory, port))
        {
            Assert.Equal(port, again.BaseAddress.Port);

            var lines = new List<string>();
            await using var second = await CatalogueServerHost.StartOnPreferredPortAsync(Catalogue.Directory, port, log: lines.Add);
            Assert.NotEqual(port, second.BaseAddress.Port);
            using var client = new HttpClient { BaseAddress = second.BaseAddress };
            using var probe = await client.GetAsync("/");
            Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
            Assert.Contains(lines, l => l.Contains($"port {port} is taken", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Checks the status and the media type before parsing, so a failed request shows up as such
    /// and not as a JSON error. Tests that expect an error status use Client directly.
    /// </summary>
    private async Task<JsonNode> GetJson(string address)
    {
        using var response = await Client.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }
}
