using Pagelume.App.content;
using Pagelume.Engine.Platform.Images;
using SQLite;

namespace Pagelume.Reliability.Tests;

/// <summary>What must hold on disk after a crash and after the recovery that follows it.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Right after a kill: the database (when there is one) opens and passes its integrity check, and
    /// every file under the content root is whole: the exact bytes the catalogue or the starter
    /// archive has for it. Temp files may remain; they are returned, never taken for content.
    /// </summary>
    public static List<string> NothingHalfWritten(string dataDir, CrashCatalogue catalogue)
    {
        var temps = new List<string>();
        var db = Path.Combine(dataDir, pagelumeConstants.DATABASE_AR);
        if (File.Exists(db))
        {
            Assert.Equal("ok", IntegrityOf(db));
        }

        if (!Directory.Exists(dataDir))
        {
            return temps;
        }

        foreach (var file in Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dataDir, file).Replace('\\', '/');
            var name = Path.GetFileName(file);
            // Partial downloads wait in their own folder to be resumed; they are not content.
            // So is the start's write check when a kill lands between its write and its delete.
            if ((name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal))
                || rel.StartsWith(Pagelume.App.catalogue.IncomingFiles.FolderName + "/", StringComparison.Ordinal)
                || name == ".pagelume-write-check")
            {
                temps.Add(rel);
            }
            else if (rel == "CoverPhoto/CoverImage")
            {
                Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(file), rel, out var error) is not null, rel + ": " + error);
            }
            else if (!rel.StartsWith(pagelumeConstants.DATABASE_AR, StringComparison.Ordinal) && rel != "settings.json")
            {
                Assert.True(catalogue.Expected.TryGetValue(rel, out var bytes), "a file nobody should have written: " + rel);
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes), "a content file is not whole: " + rel);
            }
        }

        return temps;
    }

    /// <summary>After a finished run: the book stored as downloaded, its files and the starter content all there and whole.</summary>
    public static void Complete(string dataDir, CrashCatalogue catalogue)
    {
        NothingHalfWritten(dataDir, catalogue);
        foreach (var rel in catalogue.BookFiles.Concat(catalogue.StarterFiles))
        {
            Assert.True(File.Exists(Path.Combine(dataDir, rel)), "missing after recovery: " + rel);
        }

        using var c = new SQLiteConnection(Path.Combine(dataDir, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadOnly);
        Assert.Equal("1", c.ExecuteScalar<string>("SELECT isDownloadedAllData FROM books WHERE id = ? ORDER BY booksIndex DESC LIMIT 1", CrashCatalogue.BookId));
        Assert.Equal("1", c.ExecuteScalar<string>("SELECT isDownloadedAllData FROM books WHERE id = '0'"));
    }

    private static string IntegrityOf(string db)
    {
        // Read-write, as the app opens it: a journal left by the kill is rolled back here.
        using var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadWrite);
        return c.ExecuteScalar<string>("PRAGMA integrity_check");
    }
}
