/*
 * Holds StaticExport to what a running catalogue server answers over HTTP, and expects it to throw
 * on bad input. The first test exports with the server's own base address, then goes from the book
 * list to each details answer and on to each listed file, comparing bytes, sizes and hashes. The
 * second reads back the addresses written for a base with a path. The theory spoils a copied
 * catalogue or passes an unusable base address.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pagelume.Authoring.Export;
using Pagelume.CatalogueServer;
using Pagelume.Distribution.Tests.Harness;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.StaticCatalogue;

/// <summary>The static export against the catalogue server's own answers on the same address.</summary>
public sealed class StaticExportTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task The_export_holds_the_servers_answers_byte_for_byte_plus_the_size_and_hash_of_every_file()
    {
        using var temp = new TempFolder("pagelume-export");
        await using var server = await CatalogueServerHost.StartAsync(SampleCatalogue.ShippedFolder, 0);
        var baseUrl = server.BaseAddress;
        // The answers hold absolute addresses, so the export must be given the running server's
        // base or the byte comparisons below would differ.
        var summary = StaticExport.Export(SampleCatalogue.ShippedFolder, temp.Sub("out"), baseUrl);
        var outDir = temp.Sub("out");

        var list = await Http.GetByteArrayAsync(new Uri(baseUrl, "VarnokMediaPlayer/api.php?time=12.5"));
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(outDir, StaticExport.BookListPath)));
        Assert.Equal(await Http.GetByteArrayAsync(baseUrl), File.ReadAllBytes(Path.Combine(outDir, StaticExport.ProbePage)));

        var ids = JsonNode.Parse(list)!["books"]!.AsArray().Select(b => (string)b!["id"]!).ToList();
        Assert.Equal(summary.Books, ids.Count);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // The details address has a second question mark. By URI rules the book parameter is then
        // "2?time=3" for book 2, and the server must still answer with that book's details.
        foreach (var id in ids)
        {
            // The server's details answer, then the added "files" member.
            var answer = await Http.GetStringAsync(new Uri(baseUrl, "VarnokMediaPlayer/api.php?book=" + id + "?time=3"));
            var exported = File.ReadAllText(Path.Combine(outDir, StaticExport.DetailsFolder, id + ".json"));
            // Cutting the last character drops the closing brace, so {"id":"2"} becomes
            // {"id":"2","files":[ as the expected start. This needs an answer that ends in the
            // brace, with no newline after it.
            Assert.StartsWith(answer[..^1] + ",\"files\":[", exported, StringComparison.Ordinal);

            var details = JsonNode.Parse(exported)!.AsObject();
            var files = details["files"]!.AsArray().Select(f => f!.AsObject()).ToList();
            var urls = files.Select(f => (string)f["url"]!).ToHashSet(StringComparer.Ordinal);
            foreach (var address in AddressesOf(JsonNode.Parse(list)!["books"]!.AsArray().Single(b => (string)b!["id"]! == id)!.AsObject(), details))
            {
                Assert.Contains(address, urls);
            }

            foreach (var f in files)
            {
                var url = (string)f["url"]!;
                listed.Add(url);
                var served = await Http.GetByteArrayAsync(url);
                // The address path without its leading slash is the file's place in the output
                // folder: /files/2/apple.mp3 is read from files/2/apple.mp3.
                var local = File.ReadAllBytes(Path.Combine(outDir, new Uri(url).AbsolutePath.TrimStart('/')));
                Assert.Equal(served, local);
                Assert.Equal(served.LongLength, (long)f["size"]!);
                Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(served)), (string)f["sha256"]!);
            }
        }

        Assert.Equal(summary.Files, listed.Count);
        // Each listed address was already read from disk, so equal counts mean that files/ holds
        // nothing unlisted. The set counts a file named by two books once.
        Assert.Equal(listed.Count, Directory.GetFiles(Path.Combine(outDir, "files"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void A_base_address_with_a_path_keeps_it_in_every_address()
    {
        using var temp = new TempFolder("pagelume-export");
        // The base has no trailing slash. Standard Uri resolving would replace its last segment,
        // giving /pagelume/files/ and losing "mi", which the final check would catch.
        StaticExport.Export(SampleCatalogue.ShippedFolder, temp.Sub("out"), new Uri("https://books.example.org/pagelume/mi"));
        var list = File.ReadAllText(Path.Combine(temp.Sub("out"), StaticExport.BookListPath));
        var details = File.ReadAllText(Path.Combine(temp.Sub("out"), StaticExport.DetailsFolder, "2.json"));
        var addresses = System.Text.RegularExpressions.Regex.Matches(list + details, "\"(https?://[^\"]*)\"").Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so this makes sure the pattern found addresses at
        // all.
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.StartsWith("https://books.example.org/pagelume/mi/files/", a, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row has a label, a base address and an edit to the parsed index. Details are stored as
    /// the id plus ".json", so the id "../1" would land outside the details folder.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>> Refusals => new()
    {
        { "a book id that cannot name a file", "http://127.0.0.1:1/", c => c["books"]![0]!["id"] = "../1" },
        { "a file the catalogue names but lacks", "http://127.0.0.1:1/", c => c["books"]![1]!["words"]![0]!["sound"] = "2/missing.mp3" },
        { "a content path out of files/", "http://127.0.0.1:1/", c => c["books"]![1]!["img"] = "../catalogue.json" },
        { "a base address that is not http", "ftp://127.0.0.1/", _ => { } },
        { "a base address with a query", "http://127.0.0.1:1/?x=1", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_export_that_would_serve_a_broken_catalogue_is_refused(string what, string baseUrl, Action<JsonObject> spoil)
    {
        using var temp = new TempFolder("pagelume-export");
        var catalogue = SampleCatalogue.CopyTo(temp.Sub("catalogue"));
        var indexPath = Path.Combine(catalogue.Directory, "catalogue.json");
        var index = JsonNode.Parse(File.ReadAllText(indexPath))!.AsObject();
        spoil(index);
        File.WriteAllText(indexPath, index.ToJsonString(), Encoding.UTF8);

        var e = Record.Exception(() => StaticExport.Export(catalogue.Directory, temp.Sub("out"), new Uri(baseUrl)));
        // A null exception matches none of the types, so an export that succeeds fails here with
        // the row's label. Derived types such as UriFormatException count as well.
        Assert.True(e is ArgumentException or FormatException or FileNotFoundException, what + ": " + e);
    }

    // Every content address a book's two answers give, with the suffixes the app appends.
    private static IEnumerable<string> AddressesOf(JsonObject book, JsonObject details)
    {
        foreach (var m in new[] { "img", "info" })
        {
            yield return (string)book[m]!;
        }

        foreach (var unit in details["units"]!.AsArray())
        {
            // Each unit gives four addresses: the book's recog with the unit number added, such as
            // "_3.dat" and "_3.xml" for number 3, and the unit's own recog with both extensions.
            foreach (var ext in new[] { ".dat", ".xml" })
            {
                yield return (string)book["recog"]! + "_" + (string)unit!["num"]! + ext;
                yield return (string)unit["recog"]! + ext;
            }
        }

        foreach (var word in details["words"]!.AsArray())
        {
            foreach (var m in new[] { "img", "sound" })
            {
                if ((string)word![m]! is { Length: > 0 } a)
                {
                    yield return a;
                }
            }
        }
    }
}
