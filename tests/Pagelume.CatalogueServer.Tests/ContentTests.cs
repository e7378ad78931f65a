/*
 * Checks over real HTTP how the server hands out the files below the catalogue's files folder,
 * using the Client and Catalogue that ServerFixture prepares. One test follows a single file
 * through fetch, revalidation and change; the others cover byte ranges, content types and
 * addresses that must end in 404. Expected bytes come from Catalogue.BigFile, the array that was
 * written to kiwi.png.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Pagelume.CatalogueServer.Tests;

public sealed class ContentTests : ServerFixture
{
    [Fact]
    public async Task Content_file_carries_an_etag_and_answers_304_to_it()
    {
        // The time parameter is sent here and left out of the later requests, so the tag has to
        // depend on the file and not on the query.
        using var first = await Client.GetAsync("files/1/kiwi.png?time=12.5");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(Catalogue.BigFile, await first.Content.ReadAsByteArrayAsync());
        Assert.Equal("image/png", first.Content.Headers.ContentType!.MediaType);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        using var again = new HttpRequestMessage(HttpMethod.Get, "files/1/kiwi.png");
        again.Headers.IfNoneMatch.Add(tag);
        using var second = await Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());

        // A changed file gets a new tag, so the old one no longer matches.
        File.WriteAllBytes(Path.Combine(Catalogue.Directory, "files", "1", "kiwi.png"), [1, 2, 3]);
        using var changed = new HttpRequestMessage(HttpMethod.Get, "files/1/kiwi.png");
        changed.Headers.IfNoneMatch.Add(tag);
        using var third = await Client.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        Assert.Equal([1, 2, 3], await third.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(100L, 1099L)]
    [InlineData(65000L, null)]
    public async Task Range_request_gets_206_with_exactly_those_bytes(long from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "files/1/kiwi.png");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // An HTTP range includes its last byte while a C# range excludes it, hence the added 1.
        // The row 100 to 1099 gives 100..1100, or 1000 bytes; the open row ends at 65535, so
        // 65000..65536 gives the last 536.
        var end = (to ?? Catalogue.BigFile.Length - 1) + 1;
        Assert.Equal(Catalogue.BigFile[(int)from..(int)end], await response.Content.ReadAsByteArrayAsync());
        // Content-Range reports the size of the whole file, not of the part that was sent.
        Assert.Equal(Catalogue.BigFile.Length, response.Content.Headers.ContentRange!.Length);
    }

    [Theory]
    [InlineData("files/1/kiwi.mp3", "audio/mpeg")]
    [InlineData("files/targets/Book1_1.xml", "application/xml")]
    public async Task Content_types_follow_the_extension(string address, string type)
    {
        using var response = await Client.GetAsync(address);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
    }

    [Theory]
    [InlineData("files/..%2Fsecret.txt")]
    [InlineData("files/1/..%2F..%2Fsecret.txt")]
    [InlineData("files/%2e%2e/secret.txt")]
    [InlineData("files/1/%5C..%5Csecret.txt")]
    [InlineData("files/../secret.txt")]
    [InlineData("secret.txt")]
    [InlineData("catalogue.json")]
    [InlineData("files/1/nothere.png")]
    [InlineData("files/")]
    public async Task Paths_that_leave_the_files_folder_or_name_nothing_are_404(string address)
    {
        using var response = await Client.GetAsync(address);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The word comes from the text of secret.txt, so a leaked file is noticed by its content
        // as well as by the status.
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
