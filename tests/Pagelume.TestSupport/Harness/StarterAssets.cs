using System.IO.Compression;
using System.Runtime.CompilerServices;
using Pagelume.App.content;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The package assets a test installs: the app's own (src/Pagelume.App/assets) when they are there and
/// asked for, else a small generated set: a starter database with the four tables, the appinfo row of
/// the app's version and whatever books the test adds, and a starter archive.
/// </summary>
public static class StarterAssets
{
    /// <summary>The app's own assets folder in the source tree, or null when it holds no starter database.</summary>
    public static string? PackagedFolder([CallerFilePath] string here = "")
    {
        var dir = Path.GetDirectoryName(here);
        for (var d = dir; d is not null; d = Path.GetDirectoryName(d))
        {
            var candidate = Path.Combine(d, "src", "Pagelume.App", "assets");
            if (File.Exists(Path.Combine(candidate, pagelumeConstants.DATABASE_AR)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Copies the app's own assets into <paramref name="assetsFolder"/>; false when the source tree has none.</summary>
    public static bool InstallPackaged(string assetsFolder)
    {
        if (PackagedFolder() is not { } source)
        {
            return false;
        }

        Directory.CreateDirectory(assetsFolder);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(assetsFolder, Path.GetFileName(file)), overwrite: true);
        }

        return true;
    }

    /// <summary>
    /// Writes a generated starter database (tables, the appinfo row of <paramref name="appVersion"/>, then
    /// <paramref name="fill"/>) and a starter archive of <paramref name="archiveEntries"/> into <paramref name="assetsFolder"/>.
    /// </summary>
    public static void InstallGenerated(string assetsFolder, string appVersion, Action<SQLiteConnection>? fill = null,
        IReadOnlyDictionary<string, byte[]>? archiveEntries = null)
    {
        Directory.CreateDirectory(assetsFolder);
        var db = Path.Combine(assetsFolder, pagelumeConstants.DATABASE_AR);
        File.Delete(db);
        using (var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create))
        {
            foreach (var sql in TestDatabase.Schema)
            {
                c.Execute(sql);
            }

            c.Execute("INSERT INTO appinfo (app_version) VALUES (?)", appVersion);
            fill?.Invoke(c);
        }

        using var zip = ZipFile.Open(Path.Combine(assetsFolder, DataService.StarterArchiveName), ZipArchiveMode.Create);
        foreach (var (name, bytes) in archiveEntries ?? new Dictionary<string, byte[]>())
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
    }

    /// <summary>Adds a book row the way the packaged database holds one.</summary>
    public static void AddBook(SQLiteConnection c, string id, string name, string version = "1", bool downloaded = false,
        bool needUpdate = false, string img = "", string info = "", string recog = "", string downloadSize = "") =>
        c.Execute(
            "INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, isNeedUpdate, info, download_size) VALUES (?, ?, ?, '', ?, ?, ?, '', ?, ?, ?)",
            id, name, img, recog, version, downloaded ? "1" : "0", needUpdate ? "1" : "0", info, downloadSize);
}
