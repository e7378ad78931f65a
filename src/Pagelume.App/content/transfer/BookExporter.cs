/*
 * Exports a book in two stages: it first gathers the rows and files and describes them in a
 * manifest, then packs the manifest and files into a zip. Checks on the book and its files come
 * before anything is written, so a refusal leaves an existing target untouched. The zip is built
 * under a temporary path and moved over the target only once it is complete.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content.transfer;

/// <summary>Writes a downloaded book as one book file for another device.</summary>
public static class BookExporter
{
    /// <summary>
    /// Writes the book <paramref name="bookId"/> to <paramref name="outFile"/> (written beside it and
    /// renamed in). Throws <see cref="InvalidOperationException"/> with a message for the reader when
    /// the book is not downloaded or a file of it is missing.
    /// </summary>
    public static void Export(string bookId, string outFile)
    {
        using var db = new DataService(pagelumeConstants.DATABASE_AR);
        var book = db.getBookExist(bookId).LastOrDefault()
            ?? throw new InvalidOperationException("There is no book " + bookId + " on this device.");
        if (book.isDownloadedAllData != "1")
        {
            throw new InvalidOperationException("\"" + book.name + "\" is not downloaded on this device, so it cannot be saved to a file.");
        }

        var bookUnits = db.GetUnitsByBookId(book.id);
        var bookWords = db.GetWordsByBook(book);
        // A listed picture that is not on disk is dropped here, while a missing content file stays
        // in the list and stops the export below. A path named by both sources is kept once, so it
        // gets one manifest line and one zip entry.
        var files = BookFiles.Pictures(book).Where(f => File.Exists(BookFiles.FullPath(f)))
            .Concat(BookFiles.Content(book, bookUnits, bookWords)).DistinctBy(f => f.Path).ToList();
        var missing = files.FirstOrDefault(f => !File.Exists(BookFiles.FullPath(f)));
        if (missing is not null)
        {
            throw new InvalidOperationException("A file of \"" + book.name + "\" is missing (" + missing.Path + "); download the book again first.");
        }

        var manifest = new JsonObject
        {
            ["format"] = BookArchive.FormatName,
            ["version"] = BookArchive.FormatVersion,
            ["book"] = BookRows.ToJson(book),

            // A book marked for an update holds older content than its version says.
            ["needsUpdate"] = book.isNeedUpdate == "1",
            ["units"] = new JsonArray(bookUnits.Select(u => (JsonNode)BookRows.ToJson(u)).ToArray()),
            ["words"] = new JsonArray(bookWords.Select(w => (JsonNode)BookRows.ToJson(w)).ToArray()),
        };
        var list = new JsonArray();
        foreach (var f in files)
        {
            // Size and hash describe the file as it lies on disk, before any zip compression.
            using var stream = File.OpenRead(BookFiles.FullPath(f));
            list.Add(new JsonObject
            {
                ["path"] = f.Path,
                ["kind"] = f.Kind.ToString(),
                ["size"] = stream.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(stream)),
            });
        }

        manifest["files"] = list;
        // Made absolute first so that a bare file name also has a folder to create.
        var target = Path.GetFullPath(outFile);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = AtomicFile.TempPathFor(target);
        try
        {
            // This block must end before the move: disposing the archive writes its central
            // directory and closes the file.
            using (var zip = ZipFile.Open(tmp, ZipArchiveMode.Create))
            {
                var entry = zip.CreateEntry(BookArchive.ManifestName, CompressionLevel.Optimal);
                // An archive in create mode allows one open entry at a time, so the manifest's
                // stream is closed before the files are added.
                using (var w = entry.Open())
                {
                    w.Write(System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
                }

                foreach (var f in files)
                {
                    // Pictures and sounds are compressed already.
                    var level = f.Kind is pagelumeConstants.ARFileType.image or pagelumeConstants.ARFileType.audio
                        ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    // The entry name is the path under the content root, the same text as the
                    // manifest's "path", which ties the two together.
                    zip.CreateEntryFromFile(BookFiles.FullPath(f), f.Path, level);
                }
            }

            File.Move(tmp, target, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this only cleans up after a
            // failure; the exception still reaches the caller.
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }

        DebugLog.Write("Book " + book.id + " saved to " + target + " (" + files.Count + " files)");
    }
}
