/*
 * Publishes small source folders into a catalogue folder and checks the result from the reader's
 * side. The first test serves the catalogue with the real server, requests the book list and
 * details as the app does, and parses the datasets behind the addresses it finds. The others look
 * at the catalogue folder itself: what republishing replaces, what it keeps, and when it refuses.
 * Much of the checking is about names, because target and dataset names carry unit ids and
 * positions in their "_"-parts.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.Authoring.Publishing;
using Pagelume.CatalogueServer;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Authoring.Tests;

public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// The default source is book 7 with the recog name Tiny. Tests that need a second book make
    /// another source with its own id.
    /// </summary>
    private readonly TinySource source = new();

    public void Dispose() => source.Dispose();

    [Fact]
    public async Task A_published_book_is_served_with_names_the_app_splits_and_files_at_every_address()
    {
        var catalogue = source.NewFolder("catalogue");
        BookPublisher.Publish(source.Folder, catalogue);
        // The server starts after publishing, so it finds the finished catalogue.
        await using var server = await CatalogueServerHost.StartAsync(catalogue);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        var book = JsonNode.Parse(await client.GetStringAsync("VarnokMediaPlayer/api.php?time=1"))!["books"]!.AsArray().Single()!;
        // The second question mark is deliberate: the server must still find book 7 in a query
        // whose value reads "7?time=2".
        var details = JsonNode.Parse(await client.GetStringAsync("VarnokMediaPlayer/api.php?book=7?time=2"))!;
        var units = details["units"]!.AsArray().Select(u => u!).ToList();
        var words = details["words"]!.AsArray().Select(w => w!).ToList();

        // The casts also fix the JSON types: a version sent as a string or an id sent as a number
        // would throw here.
        Assert.Equal(("7", "Ngā Manu Iti", 2), ((string)book["id"]!, (string)book["name"]!, (int)book["version"]!));
        // The size depends on the dataset format's feature blocks, so only its form is fixed.
        Assert.Matches(@"^\d+(\.\d)? (KB|MB)$", (string)book["download_size"]!);
        Assert.Equal(["1", "2"], units.Select(u => (string)u["id"]!));
        // One name contains a comma, which shows that a quoted CSV cell survives the whole way to
        // the served JSON.
        Assert.Equal(["Te Ngahere", "Te Moana, te tai"], units.Select(u => (string)u["la_name"]!));
        Assert.Equal([1, 3], units.Select(u => (int)u["version"]!));
        Assert.Equal(["tui", "kiwi", "weta"], words.Select(w => (string)w["id"]!));
        Assert.Equal(["tūī", "kiwi", "wētā"], words.Select(w => (string)w["la"]!));
        Assert.Equal(["0", "1", "0"], words.Select(w => (string)w["ar_only"]!));

        // Beginning of the dataset names: the book dataset for a unit is found at recog + "_" +
        // num.
        var recog = (string)book["recog"]!;
        for (var position = 1; position <= units.Count; position++)
        {
            var unit = units[position - 1];
            // The camera reads the unit position from the third "_"-part of the unit dataset's name.
            var unitDataset = fileNameExtractor.GetFileName((string)unit["recog"]!).Split('_');
            Assert.Equal(3, unitDataset.Length);
            // Positions count from 1, so the first unit's dataset name must end in "_1".
            Assert.Equal(position.ToString(), unitDataset[2]);

            var bookDataset = await Dataset(client, recog + "_" + (string)unit["num"]!);
            var page = Assert.Single(bookDataset.Targets);
            Assert.Equal(TargetKind.Image, page.Kind);
            // The page's target name carries the unit id as its third part, which links a
            // recognised page to its unit.
            Assert.Equal((string)unit["id"]!, page.Name.Split('_')[2]);

            var unitTargets = (await Dataset(client, (string)unit["recog"]!)).Targets;
            var unitWords = words.Where(w => (string)w["unit"]! == (string)unit["id"]!).ToList();
            // The sequences are compared in order, so the targets must follow the order of the
            // words in the details as well as match their names.
            Assert.Equal(unitWords.Select(w => (string)w["target"]!), unitTargets.Select(t => t.Name));
            Assert.All(unitTargets, t =>
            {
                Assert.Equal(TargetKind.Region, t.Kind);
                var parts = t.Name.Split('_');
                // Exactly three parts are required. An underscore inside a word id would add a
                // part and move the unit id away from index 2.
                Assert.Equal(3, parts.Length);
                Assert.Equal((string)unit["id"]!, parts[2]);
            });
        }
        var tui = WordTarget(words, "tui");
        Assert.Equal("Page1_tui_1", tui);

        foreach (var address in words.SelectMany(w => new[] { (string)w["img"]!, (string)w["sound"]! }).Append((string)book["img"]!))
        {
            // The addresses must be absolute and lie under the running server, whose address is
            // known only once it has started.
            Assert.StartsWith(server.BaseAddress.AbsoluteUri, address, StringComparison.Ordinal);
            using var response = await client.GetAsync(address + "?time=3");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // The sound is compared byte for byte with the source, so publishing may not encode it
        // again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(source.Folder, "sounds", "kiwi.mp3")),
            await client.GetByteArrayAsync((string)words[1]["sound"]!));
        Assert.Equal("", (string)book["info"]!);
    }

    [Fact]
    public void Republishing_replaces_the_book_and_its_files_and_keeps_the_other_books()
    {
        var catalogue = source.NewFolder("catalogue");
        using var other = new TinySource(id: "3", recog: "Other");
        BookPublisher.Publish(other.Folder, catalogue);
        BookPublisher.Publish(source.Folder, catalogue);
        // A file that the source does not have, placed in the book's own folder. It can only
        // disappear if republishing replaces the whole folder.
        var stale = Path.Combine(catalogue, "files", "7", "stale.png");
        File.WriteAllBytes(stale, [1]);

        // Raises the book's version from 2 to 5. Replace does nothing when the text is not found,
        // but the version check below would then fail.
        source.Write("book.csv", source.Read("book.csv").Replace(",2,,cover.png", ",5,,cover.png", StringComparison.Ordinal));
        var published = BookPublisher.Publish(source.Folder, catalogue);

        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(catalogue, "catalogue.json")))!;
        // Book 7 appears once, beside book 3, so its entry was replaced and not added again.
        Assert.Equal(["3", "7"], index["books"]!.AsArray().Select(b => (string)b!["id"]!));
        Assert.Equal(5, (int)index["books"]![1]!["version"]!);
        Assert.False(File.Exists(stale));
        // The targets folder is shared by the books, so it cannot simply be emptied when one of
        // them is republished.
        Assert.True(File.Exists(Path.Combine(catalogue, "files", "targets", "Other_Unit_2.dat")));
        Assert.Contains("targets/Tiny_Unit_2.xml", published.Files);
        // No working folder of the publishing step may remain in the catalogue.
        Assert.Empty(Directory.GetDirectories(catalogue, ".publish-*"));
    }

    [Fact]
    public void Two_books_of_one_catalogue_may_not_share_a_recog_name()
    {
        var catalogue = source.NewFolder("catalogue");
        using var other = new TinySource(id: "3", recog: "Tiny");
        BookPublisher.Publish(other.Folder, catalogue);

        // Dataset names start with the recog name and share one folder, so two books with the same
        // name would write over each other's files.
        var error = Assert.Throws<Sources.SourceException>(() => BookPublisher.Publish(source.Folder, catalogue));

        // Row 2 is the first row of data, since the header counts as row 1.
        Assert.Equal("book.csv row 2: recog \"Tiny\" is already used by book \"3\" of this catalogue", error.Message);
    }

    [ToolsFact("espeak-ng", "lame")]
    public void A_word_may_be_given_as_a_text_to_speak()
    {
        var catalogue = source.NewFolder("catalogue");
        // Empties the sound cell and fills the cell after it with the text to speak.
        source.Write("words.csv", source.Read("words.csv").Replace("sounds/weta.mp3,", ",wētā", StringComparison.Ordinal));

        BookPublisher.Publish(source.Folder, catalogue);

        var mp3 = File.ReadAllBytes(Path.Combine(catalogue, "files", "7", "weta.mp3"));
        // A length above 500 bytes rules out an empty or header-only file. The frame sync tested
        // next is eleven set bits: FF and the top three bits of the following byte, so FF FB
        // passes.
        Assert.True(mp3.Length > 500);
        // An MP3 starts with an ID3 tag or a frame sync.
        Assert.True(mp3[0] == (byte)'I' || (mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0));
    }

    private static string WordTarget(List<JsonNode> words, string id) => (string)words.Single(w => (string)w["id"]! == id)["target"]!;

    /// <summary>
    /// Fetches both halves of a dataset from an address without extension and parses them together.
    /// If parsing fails, the reader's error becomes the test's message.
    /// </summary>
    private static async Task<DatasetContent> Dataset(HttpClient client, string address)
    {
        var xml = await client.GetByteArrayAsync(address + ".xml?time=4");
        var dat = await client.GetByteArrayAsync(address + ".dat?time=4");
        Assert.True(DatasetReader.TryParse(xml, dat, out var content, out var error), error);
        return content!;
    }
}
