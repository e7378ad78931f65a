/*
 * Turns a zip archive into files under the content root and rows in the database, checking all of
 * it before the first file is moved. Import calls ImportOrThrow and turns its exceptions into a
 * result with a message. ImportOrThrow indexes the entries, reads the manifest, builds the rows,
 * works out the file list from them and matches it against the entries. Each step leans on the one
 * before: Files needs the book id that Rows has checked, and Stage looks up entries by paths that
 * CheckEntries has confirmed. Unpacking goes through a temporary folder that is deleted on success
 * and failure alike.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.content.transfer;

/// <summary>
/// Brings a book file onto this device. Every entry is checked before anything changes: the same
/// path rules as downloads (nothing outside the book's places), the declared sizes and kinds, the
/// checksums, and that the files are exactly those the book's rows need. A file that fails any
/// check is refused with a message and leaves the device as it was.
/// </summary>
public static class BookImporter
{
    /// <summary>Free space kept beyond the book's own size.</summary>
    public const long FreeSpaceMargin = 32L << 20;

    /// <summary>Imports <paramref name="file"/>; never throws for a bad file.</summary>
    public static ImportResult Import(string file)
    {
        try
        {
            var book = ImportOrThrow(file);
            DebugLog.Write("Imported book " + book.id + " from " + file);
            return new ImportResult(true, book.id, "\"" + book.name + "\" is on this device now.");
        }
        catch (ImportRefusedException e)
        {
            return Refused(file, e.Message);
        }
        catch (InvalidDataException e)
        {
            // A zip's directory and entry headers are read as they are needed, so damage can show
            // up here long after the archive opened without complaint.
            return Refused(file, "it is damaged (" + e.Message + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // UnauthorizedAccessException does not derive from IOException, so both have to be
            // named.
            return Refused(file, "it could not be read or stored (" + e.Message + ")");
        }
    }

    /// <summary>
    /// The reason is a clause placed inside a sentence, so callers write it in lower case without a
    /// full stop: "it has no manifest" gives "This book file cannot be used: it has no manifest."
    /// </summary>
    private static ImportResult Refused(string file, string reason)
    {
        DebugLog.Write("Book file refused, " + reason + ": " + file);
        return new ImportResult(false, null, "This book file cannot be used: " + reason + ". Nothing was changed.");
    }

    private static books ImportOrThrow(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            throw new ImportRefusedException("there is no file " + file);
        }

        // The length on disk is tested before the archive is opened, so an oversized file costs no
        // reading at all.
        if (info.Length > BookArchive.MaxArchiveBytes)
        {
            throw new ImportRefusedException("it is larger than any book");
        }

        ZipArchive zip;
        try
        {
            // Caught here rather than in Import so that a file of another format gets its own
            // message instead of being called damaged.
            zip = ZipFile.OpenRead(file);
        }
        catch (InvalidDataException)
        {
            throw new ImportRefusedException("it is not a book file (not a zip archive)");
        }

        using (zip)
        {
            var entries = Entries(zip);
            var manifest = ReadManifest(entries);
            var book = BookRows.BookFrom(manifest["book"]);
            var (bookUnits, bookWords) = Rows(manifest, book);
            var files = Files(manifest, book, bookUnits, bookWords);
            // Only a JSON true counts. A missing member, null, false or the text "true" all read
            // as false, and none of them refuses the file.
            var needsUpdate = manifest["needsUpdate"] is JsonValue flag && flag.GetValueKind() == JsonValueKind.True;
            CheckEntries(entries, files);

            var root = ContentFiles.ContentRoot;
            Directory.CreateDirectory(root);
            var total = files.Sum(f => f.Size);
            // The sizes are the unpacked ones. A book of 100 MB needs 132 MB free with the margin,
            // while the message names only the 100. They count once because staged files are
            // moved, not copied a second time.
            if (new DriveInfo(Path.GetFullPath(root)).AvailableFreeSpace < total + FreeSpaceMargin)
            {
                throw new ImportRefusedException("there is not enough free space for it (" + total / (1 << 20) + " MB needed)");
            }

            // Staging lies under the content root so that the moves below are ordinarily renames
            // on one volume. The random part of the name keeps two imports out of each other's
            // folder.
            var staging = Path.Combine(root, ".import-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(staging);
            try
            {
                var staged = Stage(entries, files, staging);

                // Past every check: files first, then the rows that say the book is here, so a stop
                // in between leaves the book listed as before with newer files under it.
                var folder = root + "/" + ContentFiles.BookFolderName(book.id);
                // File.Move creates no folders, so this one must exist first. The call does
                // nothing if the book is already here.
                Directory.CreateDirectory(folder);
                foreach (var (f, path) in staged)
                {
                    // Called for its out value: Files has already refused every path for which
                    // this same call returns false.
                    ContentFiles.TryResolveInside(root, f.Path, out var target);
                    // Files of an earlier copy of the book are replaced one at a time.
                    File.Move(path, target, overwrite: true);
                }

                using var db = new DataService(DATABASE_AR);
                db.StoreImportedBook(book, bookUnits, bookWords, folder, needsUpdate);
            }
            finally
            {
                // After a success the moves have emptied this folder; after a failed check or move
                // it still holds unpacked files, hence the recursive delete.
                Directory.Delete(staging, recursive: true);
            }

            return book;
        }
    }

    // Entry names are compared without case: two names one file system would take as one overlap.
    private static Dictionary<string, ZipArchiveEntry> Entries(ZipArchive zip)
    {
        // The count takes in folder entries and the manifest as well as the book's files.
        if (zip.Entries.Count > BookArchive.MaxEntries)
        {
            throw new ImportRefusedException("it holds more entries than any book");
        }

        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in zip.Entries)
        {
            // Folder entries hold no data. They are left out of the index, so they are neither
            // compared with the manifest nor unpacked.
            if (e.FullName.EndsWith('/'))
            {
                continue;
            }

            if (!entries.TryAdd(e.FullName, e))
            {
                throw new ImportRefusedException("two of its entries are named " + Shown(e.FullName));
            }
        }

        return entries;
    }

    /// <summary>
    /// Returns a root object whose format and version match. Its other members are still unchecked
    /// here; Rows, Files and BookRows each test what they read.
    /// </summary>
    private static JsonObject ReadManifest(Dictionary<string, ZipArchiveEntry> entries)
    {
        // The lookup ignores case, so the second test insists on the exact spelling; a manifest
        // named in other letter case counts as missing.
        if (!entries.TryGetValue(BookArchive.ManifestName, out var entry) || entry.FullName != BookArchive.ManifestName)
        {
            throw new ImportRefusedException("it has no manifest");
        }

        if (entry.Length > BookArchive.MaxManifestBytes || entry.IsEncrypted)
        {
            throw new ImportRefusedException("its manifest is unusable");
        }

        using var stream = entry.Open();
        using var limited = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        // Counts the bytes that really come out instead of relying on the declared length, so the
        // content held never exceeds that length by more than one buffer of 81920 bytes.
        while ((n = stream.Read(buffer)) > 0)
        {
            limited.Write(buffer, 0, n);
            if (limited.Length > entry.Length)
            {
                throw new ImportRefusedException("its manifest holds more than its header says");
            }
        }

        JsonNode? node;
        try
        {
            // Nesting deeper than 16 levels or a repeated property makes the parser throw, so no
            // member can carry two values.
            node = JsonNode.Parse(limited.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw new ImportRefusedException("its manifest is not readable");
        }

        // A manifest that is the JSON word null parses to a C# null and fails the first test. The
        // kind is tested before the cast, which would throw on a number.
        if (node is not JsonObject manifest || manifest["format"]?.GetValueKind() != JsonValueKind.String
            || (string)manifest["format"]! != BookArchive.FormatName)
        {
            throw new ImportRefusedException("it is not a Pagelume book file");
        }

        // The number must be equal, so older and newer versions are refused alike.
        if (manifest["version"] is not JsonValue v || !v.TryGetValue<int>(out var version) || version != BookArchive.FormatVersion)
        {
            throw new ImportRefusedException("it was made by another version of Pagelume");
        }

        return manifest;
    }

    /// <summary>
    /// Builds the unit and word rows and checks that they hang together: units belong to this book,
    /// words belong to its units, and ids do not repeat.
    /// </summary>
    private static (List<units>, List<words>) Rows(JsonObject manifest, books book)
    {
        // This comes first because the id becomes part of folder names and paths as soon as Files
        // runs.
        if (string.IsNullOrEmpty(book.id) || !CatalogueNames.IsSafeBookId(book.id))
        {
            throw new ImportRefusedException("its book id cannot name a folder");
        }

        if (manifest["units"] is not JsonArray unitArray || manifest["words"] is not JsonArray wordArray)
        {
            throw new ImportRefusedException("its manifest lacks the book's units or words");
        }

        var bookUnits = unitArray.Select(BookRows.UnitFrom).ToList();
        var bookWords = wordArray.Select(BookRows.WordFrom).ToList();
        var unitIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in bookUnits)
        {
            // HashSet.Add returns false for an id already seen. The comparison is ordinal, so "u1"
            // and "U1" are two units.
            if (u.booksId != book.id || string.IsNullOrEmpty(u.id) || !unitIds.Add(u.id))
            {
                throw new ImportRefusedException("a unit of it belongs to another book or repeats an id");
            }
        }

        var wordKeys = new HashSet<(string, string)>();
        foreach (var w in bookWords)
        {
            // A word id has to be unique only within its unit: ("u1", "w1") and ("u2", "w1") both
            // pass, a second ("u1", "w1") does not. A missing id counts as an empty one, so one
            // word per unit may lack it.
            if (w.booksId != book.id || w.unitsId is null || !unitIds.Contains(w.unitsId) || !wordKeys.Add((w.unitsId, w.id ?? "")))
            {
                throw new ImportRefusedException("a word of it belongs to no unit of the book or repeats an id");
            }
        }

        return (bookUnits, bookWords);
    }

    /// <summary>
    /// Matches the manifest's list with the files the rows call for, in both directions, and
    /// returns the listed entries with their sizes and checksums for the later steps.
    /// </summary>
    private static List<ListedFile> Files(JsonObject manifest, books book, List<units> bookUnits, List<words> bookWords)
    {
        if (manifest["files"] is not JsonArray array)
        {
            throw new ImportRefusedException("its manifest lists no files");
        }

        var listed = new Dictionary<string, ListedFile>(StringComparer.OrdinalIgnoreCase);
        foreach (var node in array)
        {
            var f = ListedFile.From(node);
            if (!listed.TryAdd(f.Path, f))
            {
                throw new ImportRefusedException("its manifest lists " + Shown(f.Path) + " twice");
            }
        }

        // The book's rows say which files it uses; the file must bring exactly those.
        var wanted = BookFiles.Content(book, bookUnits, bookWords);
        // Pictures are allowed but not required: a listed cover is accepted and an absent one is
        // no reason to refuse, unlike the content files checked next.
        var pictures = BookFiles.Pictures(book);
        foreach (var w in wanted)
        {
            // The dictionary ignores case, so the path is compared again exactly; the rows and the
            // manifest must spell it alike.
            if (!listed.TryGetValue(w.Path, out var f) || f.Path != w.Path)
            {
                throw new ImportRefusedException("it lacks " + Shown(w.Path));
            }

            if (f.Kind != w.Kind)
            {
                throw new ImportRefusedException(Shown(w.Path) + " is listed as the wrong kind of file");
            }
        }

        var allowed = wanted.Concat(pictures).ToDictionary(f => f.Path, StringComparer.Ordinal);
        foreach (var f in listed.Values)
        {
            if (!allowed.TryGetValue(f.Path, out var known) || known.Kind != f.Kind)
            {
                throw new ImportRefusedException("it holds a file the book does not use: " + Shown(f.Path));
            }

            // The expected paths are themselves built from rows in the manifest, so being expected
            // is not enough; each must also resolve inside the content root.
            if (!ContentFiles.TryResolveInside(ContentFiles.ContentRoot, f.Path, out _))
            {
                throw new ImportRefusedException("a path of it leaves the book: " + Shown(f.Path));
            }
        }

        if (listed.Values.Sum(f => f.Size) > ZipExtraction.MaxTotalBytes)
        {
            throw new ImportRefusedException("it is larger than any book");
        }

        return listed.Values.ToList();
    }

    /// <summary>
    /// Works on the zip headers alone, before anything is unpacked: no entry may be unlisted and no
    /// listed file may lack its entry.
    /// </summary>
    private static void CheckEntries(Dictionary<string, ZipArchiveEntry> entries, List<ListedFile> files)
    {
        // The manifest does not list itself, so its name is added by hand.
        var names = new HashSet<string>(files.Select(f => f.Path), StringComparer.OrdinalIgnoreCase) { BookArchive.ManifestName };
        foreach (var name in entries.Keys)
        {
            if (!names.Contains(name))
            {
                throw new ImportRefusedException("it holds an entry its manifest does not list: " + Shown(name));
            }
        }

        foreach (var f in files)
        {
            if (!entries.TryGetValue(f.Path, out var e) || e.FullName != f.Path)
            {
                throw new ImportRefusedException("it lacks " + Shown(f.Path));
            }

            if (e.IsEncrypted)
            {
                throw new ImportRefusedException(Shown(f.Path) + " is encrypted");
            }

            // Ties the manifest's sizes, on which the total limit and the free space test rest, to
            // the sizes in the zip headers.
            if (e.Length != f.Size)
            {
                throw new ImportRefusedException(Shown(f.Path) + " is not the size its manifest says");
            }

            if (ZipExtraction.TooExpanded(e.Length, e.CompressedLength))
            {
                throw new ImportRefusedException(Shown(f.Path) + " expands too far beyond its compressed size");
            }
        }
    }

    // Each file into the staging folder, checked against its header's size and CRC, then its
    // manifest's checksum and its kind.
    private static List<(ListedFile, string)> Stage(Dictionary<string, ZipArchiveEntry> entries, List<ListedFile> files, string staging)
    {
        var buffer = new byte[4096];
        var staged = new List<(ListedFile, string)>(files.Count);
        foreach (var f in files)
        {
            // Staged files are named by number, "00000", "00001" and so on, so no name from the
            // archive shapes a path here.
            var path = Path.Combine(staging, staged.Count.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
            // CopyEntry returns null when the copy succeeded and otherwise the reason it failed.
            var refusal = ZipExtraction.CopyEntry(entries[f.Path], path, buffer, out _);
            if (refusal is not null)
            {
                throw new ImportRefusedException(Shown(f.Path) + " is damaged: " + refusal);
            }

            // The stream is closed at the end of this block, before the file is opened again below
            // and later moved.
            using (var stream = File.OpenRead(path))
            {
                // Case is ignored because ListedFile accepts hex digits in both cases while the
                // computed text is lower case.
                if (!Convert.ToHexStringLower(SHA256.HashData(stream)).Equals(f.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    throw new ImportRefusedException(Shown(f.Path) + " does not match its checksum");
                }
            }

            if (!FileKinds.Looks(f.Kind, path))
            {
                throw new ImportRefusedException(Shown(f.Path) + " is not " + FileKinds.Describe(f.Kind));
            }

            staged.Add((f, path));
        }

        return staged;
    }

    /// <summary>
    /// Names come from the book file and may be very long, so they are shortened before they go
    /// into a message.
    /// </summary>
    private static string Shown(string name) => "\"" + CatalogueNames.Shorten(name) + "\"";
}
