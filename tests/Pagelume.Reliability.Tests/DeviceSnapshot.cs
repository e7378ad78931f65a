using System.Security.Cryptography;
using System.Text.Json;
using Pagelume.App.content;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// What a user has on the device: every content file with its hash and the catalogue rows of the
/// downloaded books. Taken before a fault; after it, all of it must still be there unchanged.
/// </summary>
public sealed class DeviceSnapshot
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> rows = new(StringComparer.Ordinal);

    private DeviceSnapshot()
    {
    }

    /// <summary>Content files and the rows of the books stored as downloaded.</summary>
    public static DeviceSnapshot Take(AppHarness app)
    {
        var s = new DeviceSnapshot();
        foreach (var (rel, path) in ContentFilesOf(app))
        {
            s.files[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }

        foreach (var book in app.Query<books>("SELECT * FROM books WHERE isDownloadedAllData = '1'"))
        {
            s.rows["book " + book.id] = JsonSerializer.Serialize(book);
            s.rows["units " + book.id] = JsonSerializer.Serialize(app.Query<units>("SELECT * FROM units WHERE booksId = ? ORDER BY unitsIndex", book.id));
            s.rows["words " + book.id] = JsonSerializer.Serialize(app.Query<words>("SELECT * FROM words WHERE booksId = ? ORDER BY wordsIndex", book.id));
        }

        return s;
    }

    /// <summary>The number of downloaded books in the snapshot.</summary>
    public int DownloadedBooks => rows.Keys.Count(k => k.StartsWith("book ", StringComparison.Ordinal));

    /// <summary>Fails unless every file and row of the snapshot is still on the device unchanged, and nothing lies outside the content root.</summary>
    public void AssertKept(AppHarness app)
    {
        var now = Take(app);
        foreach (var (rel, hash) in files)
        {
            Assert.True(now.files.TryGetValue(rel, out var h), "lost a downloaded file: " + rel);
            Assert.True(h == hash, "a downloaded file changed: " + rel);
        }

        foreach (var (key, value) in rows)
        {
            Assert.True(now.rows.TryGetValue(key, out var v), "lost the downloaded state of " + key);
            Assert.Equal(value, v);
        }

        AssertNothingOutside(app);
    }

    /// <summary>Fails when anything was written into the harness folder outside the content root and the app folder.</summary>
    public static void AssertNothingOutside(AppHarness app)
    {
        var content = Path.GetFullPath(app.ContentRoot);
        var install = Path.GetFullPath(app.Services.Paths.DataPath);
        foreach (var e in Directory.EnumerateFileSystemEntries(app.Root, "*", SearchOption.AllDirectories))
        {
            var full = Path.GetFullPath(e);
            Assert.True(Fuzz.Targets.Sandbox.IsInside(content, full) || Fuzz.Targets.Sandbox.IsInside(install, full), "written outside the content root: " + full);
        }
    }

    private static IEnumerable<(string Rel, string Path)> ContentFilesOf(AppHarness app)
    {
        foreach (var f in Directory.GetFiles(app.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var rel = System.IO.Path.GetRelativePath(app.ContentRoot, f).Replace('\\', '/');
            var name = System.IO.Path.GetFileName(f);
            if (rel.StartsWith(pagelumeConstants.DATABASE_AR, StringComparison.Ordinal) || rel == "settings.json"
                || rel.StartsWith("logs/", StringComparison.Ordinal) || (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal))
                || rel.StartsWith(App.catalogue.IncomingFiles.FolderName + "/", StringComparison.Ordinal))
            {
                continue;
            }

            yield return (rel, f);
        }
    }
}
