using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pagelume.CatalogueServer.Catalogue;
using Pagelume.Engine.Platform;

namespace Pagelume.Authoring.Export;

/// <summary>
/// Writes a catalogue as plain files that any web server, object store or CDN can serve: the book
/// list answer, each book's details answer (with the size and SHA-256 of every content file it
/// names) and the content files, with every address under one base URL. The answers are built by
/// the catalogue server's own code, so they carry the same bytes as its answers on that address.
/// </summary>
public static class StaticExport
{
    /// <summary>The book list answer, under the export folder.</summary>
    public const string BookListPath = "api/books.json";

    /// <summary>The folder of the details answers, one "ID.json" per book.</summary>
    public const string DetailsFolder = "api/book";

    /// <summary>The page a reachability probe fetches at the base address.</summary>
    public const string ProbePage = "index.html";

    /// <summary>Exports <paramref name="catalogueDir"/> into <paramref name="outDir"/>; returns what was written.</summary>
    public static ExportSummary Export(string catalogueDir, string outDir, Uri baseUrl, Action<string>? log = null)
    {
        log ??= _ => { };
        if (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("--base-url must be an http:// or https:// address: " + baseUrl);
        }

        if (!string.IsNullOrEmpty(baseUrl.Query) || !string.IsNullOrEmpty(baseUrl.Fragment))
        {
            throw new ArgumentException("--base-url must have no query or fragment: " + baseUrl);
        }

        var store = new CatalogueStore(catalogueDir);
        var snapshot = store.Read();
        var index = JsonNode.Parse(File.ReadAllText(CatalogueFolder.IndexPath(store.CatalogueDirectory)))!.AsObject();
        var root = Path.GetFullPath(outDir);
        if (IsInside(root, store.CatalogueDirectory) || IsInside(store.CatalogueDirectory, root))
        {
            throw new ArgumentException("the export folder and the catalogue folder must not lie in one another");
        }

        // Answers' addresses hang off the base with a trailing "/", as the server's do off its host.
        var answerBase = new Uri(baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        Directory.CreateDirectory(root);

        var copied = new Dictionary<string, ExportedFile>(StringComparer.Ordinal);
        WriteText(root, BookListPath, snapshot.BuildBookList(answerBase).ToJsonString());
        var books = index["books"]!.AsArray().OfType<JsonObject>().ToList();
        foreach (var book in books)
        {
            var id = CatalogueSnapshot.TextOf(book["id"]);
            if (!CatalogueFolder.IsSafeSegment(id))
            {
                throw new FormatException($"book id \"{id}\" cannot name a file (letters, digits, '-', '_', '.' only)");
            }

            var details = snapshot.BuildDetails(id, answerBase)!;
            var files = new JsonArray();
            foreach (var (relative, suffix) in ContentFilesOf(book))
            {
                var file = Copy(store, root, answerBase, relative, suffix, copied);
                if (file is not null)
                {
                    files.Add(new JsonObject { ["url"] = file.Url, ["size"] = file.Size, ["sha256"] = file.Sha256 });
                }
            }

            details["files"] = files;
            WriteText(root, DetailsFolder + "/" + id + ".json", details.ToJsonString());
            log($"book {id}: {files.Count} files");
        }

        WriteText(root, ProbePage, ProbeHtml(snapshot.BookCount));
        var summary = new ExportSummary(books.Count, copied.Count, copied.Values.Sum(f => f.Size));
        log($"exported {summary.Books} books, {summary.Files} files ({summary.Bytes} bytes) to {root} for {answerBase}");
        return summary;
    }

    /// <summary>The probe page: the same page the catalogue server answers at its root.</summary>
    public static string ProbeHtml(int bookCount) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Pagelume catalogue</title></head>"
        + $"<body><h1>Pagelume catalogue</h1><p>Books: {bookCount}</p></body></html>\n";

    // Every content file a book's answers name: its pictures, each unit's book and unit dataset
    // pairs and its words' pictures and sounds, as (address member, what the app appends to it).
    private static IEnumerable<(string Relative, string Suffix)> ContentFilesOf(JsonObject book)
    {
        var recog = CatalogueSnapshot.TextOf(book["recog"]);
        foreach (var member in new[] { "img", "info" })
        {
            yield return (CatalogueSnapshot.TextOf(book[member]), "");
        }

        foreach (var unit in (book["units"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var num = CatalogueSnapshot.TextOf(unit["num"]);
            var unitRecog = CatalogueSnapshot.TextOf(unit["recog"]);
            foreach (var ext in new[] { ".dat", ".xml" })
            {
                if (recog.Length > 0)
                {
                    yield return (recog, "_" + num + ext);
                }

                yield return (unitRecog, ext);
            }
        }

        foreach (var word in (book["words"] as JsonArray ?? []).OfType<JsonObject>())
        {
            foreach (var member in CatalogueFolder.WordAddressMembers)
            {
                yield return (CatalogueSnapshot.TextOf(word[member]), "");
            }
        }
    }

    private static ExportedFile? Copy(CatalogueStore store, string root, Uri answerBase, string relative, string suffix,
        Dictionary<string, ExportedFile> copied)
    {
        if (relative.Length == 0
            || relative.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || relative.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // Nothing to fetch, or a file served from elsewhere: not the export's to copy.
            return null;
        }

        var path = relative + suffix;
        var url = CatalogueSnapshot.ContentAddress(answerBase, relative) + suffix;
        if (copied.TryGetValue(url, out var known))
        {
            return known;
        }

        var source = CatalogueFolder.ResolveContentPath(store.FilesRoot, path)
            ?? throw new FormatException("content path leaves the catalogue's files: " + path);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException("the catalogue names a file it does not hold: files/" + path, source);
        }

        var bytes = File.ReadAllBytes(source);
        var target = Path.Combine(root, CatalogueFolder.FilesFolderName, path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.WriteAllBytes(target, bytes);
        var file = new ExportedFile(url, bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        copied[url] = file;
        return file;
    }

    private static void WriteText(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    private static bool IsInside(string folder, string other)
    {
        var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(other)) + Path.DirectorySeparatorChar;
        return a.StartsWith(b, StringComparison.Ordinal);
    }
}
