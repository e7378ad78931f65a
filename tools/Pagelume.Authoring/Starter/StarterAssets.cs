/*
 * Builds an SQLite database and a zip archive from books held in catalogue folders. Write loads
 * the catalogue entry of each book, rejects missing and repeated books, then makes both outputs
 * from the same list of entries. A book that is only listed gets its row, cover and info file; a
 * downloaded one also brings its units, words, pictures, sounds and dataset files. Each output
 * goes through TempFile, so an existing file is replaced only after its successor has been written
 * in full.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Pagelume.Authoring.Publishing;
using Pagelume.CatalogueServer.Catalogue;
using SQLite;

namespace Pagelume.Authoring.Starter;

/// <summary>
/// Writes the app's starter assets: the database with every listed book's row (and, for a
/// downloaded book, its units and words) and the archive with the downloaded books' content and
/// every book's cover, laid out as the content root holds them.
/// </summary>
public static class StarterAssets
{
    public const string BookFolderPrefix = "Pagelume_";

    /// <summary>Entry time of every archive entry, so a rebuild gives the same bytes.</summary>
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string outDir, IReadOnlyList<StarterBook> books, string appVersion, Uri baseAddress,
        Action<string>? log = null)
    {
        log ??= _ => { };
        // ToList runs all the lookups here, so a book absent from its catalogue throws before
        // anything is written.
        var entries = books.Select(b => (Book: b, Entry: CatalogueIndex.Load(b.CatalogueDirectory).Find(b.BookId)
            ?? throw new InvalidOperationException($"book {b.BookId} is not in the catalogue {b.CatalogueDirectory}"))).ToList();
        // Ids must differ even between catalogue folders, because the id alone names the book's
        // archive folder and links its unit and word rows to it.
        var duplicate = entries.GroupBy(e => e.Book.BookId).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidOperationException($"book {duplicate.Key} is given twice");
        }
        Directory.CreateDirectory(outDir);
        TempFile.WriteThrough(Path.Combine(outDir, StarterSchema.DatabaseFileName),
            tmp => WriteDatabase(tmp, entries, appVersion, baseAddress));
        TempFile.WriteThrough(Path.Combine(outDir, StarterSchema.ArchiveFileName), tmp => WriteArchive(tmp, entries));
        foreach (var (book, entry) in entries)
        {
            log($"starter: book {book.BookId} version {entry["version"]} {(book.Downloaded ? "downloaded" : "listed")}");
        }
    }

    private static void WriteDatabase(string path, List<(StarterBook Book, JsonObject Entry)> entries, string appVersion, Uri baseAddress)
    {
        // Disposed when the method returns, which closes the database before TempFile renames it.
        using var db = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        foreach (var statement in StarterSchema.CreateStatements())
        {
            db.Execute(statement);
        }
        db.Execute("INSERT INTO appinfo (app_version) VALUES (?)", appVersion);
        // An empty path is stored as "" and not as an address made of the base alone.
        string Address(JsonNode? relative) => Text(relative) is { Length: > 0 } r ? CatalogueSnapshot.ContentAddress(baseAddress, r) : "";
        // One transaction for all books: an exception rolls back the inserts, and SQLite does not
        // have to commit after each row.
        db.RunInTransaction(() =>
        {
            foreach (var (book, entry) in entries)
            {
                // Values match the column list by position, so both must change together. The key
                // column booksIndex is left out and filled by autoincrement, as are the keys of
                // the other tables.
                db.Execute("INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, "
                    + "isNeedUpdate, info, download_size) VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)",
                    book.BookId, Text(entry["name"]), Address(entry["img"]), Text(entry["api"]), Address(entry["recog"]),
                    Text(entry["version"]), book.Downloaded ? "1" : "0", "", "0", Address(entry["info"]), Text(entry["download_size"]));
                if (!book.Downloaded)
                {
                    continue;
                }
                foreach (var unit in Units(entry))
                {
                    // The version column is an integer here, so the entry's version must be a JSON
                    // number; an absent one is stored as 0.
                    db.Execute("INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES (?, ?, ?, ?, ?, ?, ?)",
                        Text(unit["id"]), Text(unit["num"]), Text(unit["la_name"]), Text(unit["eng_name"]), book.BookId,
                        Address(unit["recog"]), (int?)unit["version"] ?? 0);
                }
                foreach (var word in Words(entry))
                {
                    // isSoundPlay is filled from the entry's show_english, and anything other than
                    // "1" is stored as "0".
                    db.Execute("INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) "
                        + "VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)",
                        Text(word["id"]), Text(word["la"]), Text(word["en"]), Address(word["img"]), Address(word["sound"]),
                        book.BookId, Text(word["unit"]), Text(word["ar_only"]), Text(word["target"]),
                        Text(word["show_english"]) == "1" ? "1" : "0", (int?)word["version"] ?? 0);
                }
            }
        });
    }

    private static void WriteArchive(string path, List<(StarterBook Book, JsonObject Entry)> entries)
    {
        // Disposing the archive writes its central directory, so this must happen before TempFile
        // moves the file into place.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Entry names used so far. A zip archive accepts two entries of the same name, so Add has
        // to refuse the second itself.
        var written = new HashSet<string>(StringComparer.Ordinal);
        void Add(string catalogueDir, string relative, string entryName)
        {
            // A null result, meaning that the path could not be resolved, is reported in the same
            // way as a missing file.
            var file = CatalogueFolder.ResolveContentPath(CatalogueFolder.FilesRoot(catalogueDir), relative);
            if (file is null || !File.Exists(file))
            {
                throw new InvalidOperationException($"catalogue file {relative} is missing from {catalogueDir}");
            }
            if (!written.Add(entryName))
            {
                throw new InvalidOperationException($"two files would be stored as {entryName}");
            }
            var zipEntry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            // Must be set before Open, since an archive in Create mode refuses changes to an entry
            // once it has been opened for writing.
            zipEntry.LastWriteTime = EntryTime;
            using var output = zipEntry.Open();
            using var input = File.OpenRead(file);
            input.CopyTo(output);
        }
        // Drops the folders of the path, so a book's files share one flat folder: for book "7",
        // "img/cat.png" is stored as "Pagelume_7/cat.png". Two files with the same last segment in
        // one book therefore make Add throw. An empty path adds nothing.
        void AddToBookFolder(string catalogueDir, string bookId, JsonNode? relative)
        {
            if (Text(relative) is { Length: > 0 } r)
            {
                Add(catalogueDir, r, BookFolderPrefix + bookId + "/" + LastSegment(r));
            }
        }

        foreach (var (book, entry) in entries)
        {
            AddToBookFolder(book.CatalogueDirectory, book.BookId, entry["img"]);
            AddToBookFolder(book.CatalogueDirectory, book.BookId, entry["info"]);
            if (!book.Downloaded)
            {
                continue;
            }
            foreach (var word in Words(entry))
            {
                AddToBookFolder(book.CatalogueDirectory, book.BookId, word["img"]);
                AddToBookFolder(book.CatalogueDirectory, book.BookId, word["sound"]);
            }
            // Target pairs lie at the root: the book dataset under recog + "_" + num, the unit dataset under its recog.
            var recog = Text(entry["recog"]);
            foreach (var unit in Units(entry))
            {
                foreach (var extension in new[] { ".dat", ".xml" })
                {
                    // With recog "data/BookA" and num "2" this reads "data/BookA_2.dat" and stores
                    // it as "BookA_2.dat". Root names are shared by all books, so a dataset name
                    // that occurs in two of them makes Add throw.
                    var bookDataset = recog + "_" + Text(unit["num"]);
                    Add(book.CatalogueDirectory, bookDataset + extension, LastSegment(bookDataset) + extension);
                    var unitDataset = Text(unit["recog"]);
                    Add(book.CatalogueDirectory, unitDataset + extension, LastSegment(unitDataset) + extension);
                }
            }
        }
    }

    /// <summary>
    /// A missing or non-array "units" gives an empty sequence, and elements that are not objects
    /// are skipped.
    /// </summary>
    private static IEnumerable<JsonObject> Units(JsonObject entry) => (entry["units"] as JsonArray ?? []).OfType<JsonObject>();

    private static IEnumerable<JsonObject> Words(JsonObject entry) => (entry["words"] as JsonArray ?? []).OfType<JsonObject>();

    /// <summary>
    /// Without a "/" LastIndexOf gives -1, so the slice starts at 0 and returns the whole text.
    /// </summary>
    private static string LastSegment(string relative) => relative[(relative.LastIndexOf('/') + 1)..];

    private static string Text(JsonNode? node) => CatalogueSnapshot.TextOf(node);
}
