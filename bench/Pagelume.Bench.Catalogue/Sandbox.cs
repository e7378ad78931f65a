using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Hosting;
using SQLite;

namespace Pagelume.Bench.Catalogue;

/// <summary>A fresh app data folder on disk with an empty catalogue database of the contract's tables.</summary>
public sealed class Sandbox : IDisposable
{
    public static readonly string[] Schema =
    [
        "CREATE TABLE books (booksIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, name TEXT, img TEXT, api TEXT, recog TEXT, version TEXT, isDownloadedAllData TEXT, booksDataFolderPath TEXT, isNeedUpdate TEXT, info TEXT, download_size TEXT)",
        "CREATE TABLE units (unitsIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, num TEXT, la_name TEXT, eng_name TEXT, booksId TEXT, recog TEXT, version INTEGER)",
        "CREATE TABLE words (wordsIndex INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT, la_word TEXT, en_word TEXT, img TEXT, sound TEXT, booksId TEXT, unitsId TEXT, ar_only TEXT, target TEXT, isSoundPlay TEXT, version INTEGER)",
        "CREATE TABLE appinfo (appIndex INTEGER PRIMARY KEY AUTOINCREMENT, app_version TEXT)",
    ];

    public Sandbox()
    {
        // Not under a RAM disk: the commits must reach the disk as they do on a device.
        Root = Path.Combine(Path.GetTempPath(), "pagelume-bench-catalogue-" + Guid.NewGuid().ToString("N")[..8]);
        Services = HeadlessServices.Create(Root);
        AppRun.Current = new AppRun(new AppOptions(), Services.Services);
        var assets = Services.Paths.AssetsPath;
        using (var c = new SQLiteConnection(Path.Combine(assets, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create))
        {
            foreach (var sql in Schema)
            {
                c.Execute(sql);
            }

            c.Execute("INSERT INTO appinfo (app_version) VALUES (?)", Services.Paths.Version);
        }

        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(assets, DataService.StarterArchiveName), System.IO.Compression.ZipArchiveMode.Create))
        {
        }

        pagelumeConstants.isAppStart = true;
        using var first = new DataService(pagelumeConstants.DATABASE_AR);
    }

    public string Root { get; }

    public HeadlessServices Services { get; }

    public string Database => Path.Combine(Services.Paths.PersistentDataPath, pagelumeConstants.DATABASE_AR);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
