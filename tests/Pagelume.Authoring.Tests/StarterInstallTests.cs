/*
 * Copies the packaged database and asset archive into a throwaway install folder and lets
 * DataService set up a device from them. It then starts a local catalogue server and runs the book
 * list merge, followed by the book detail merge, on the replies. The merges leave the changed ids
 * in static lists on pagelumeConstants, and the last loop uses those lists to choose which files
 * to request. AppRun.Current and those statics are shared by the whole process, so the test sets
 * them before it opens the database.
 */
using System.Reflection;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.CatalogueServer;
using Pagelume.Engine.Platform;

namespace Pagelume.Authoring.Tests;

/// <summary>
/// The committed starter assets, installed by the app's own data service and then synchronised with
/// the sample catalogue by the app's own merges: book 1 is complete on disk and has an update waiting.
/// </summary>
public sealed class StarterInstallTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pagelume-starter-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which is swallowed
        // so that cleanup does not decide the test's result.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_starter_assets_install_book_1_whole_and_the_catalogue_offers_its_update()
    {
        var persistent = Path.Combine(root, "persistent");
        var assets = Path.Combine(root, "install", "assets");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(assets);
        var packaged = Path.Combine(SampleBooks.SamplesFolder, "..", "src", "Pagelume.App", "assets");
        foreach (var name in new[] { "pagelumeDatabase.db", "ARAssets.zip" })
        {
            File.Copy(Path.Combine(packaged, name), Path.Combine(assets, name));
        }
        // An informational version can carry build metadata after a plus sign, so 1.2.0+abc is cut
        // to 1.2.0 before it is compared with the app_version row.
        var appVersion = typeof(books).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        AppRun.Current = new AppRun(new AppOptions(), new Services
        {
            Paths = new AppPaths { PersistentDataPath = persistent, DataPath = Path.Combine(root, "install"), AssetsPath = assets, Version = appVersion },
            Settings = new JsonFileSettings(Path.Combine(root, "settings.json")),
        });
        pagelumeConstants.isAppStart = true;
        // Ids left here by another test in the process would turn up in the exact lists compared
        // after the detail merge.
        pagelumeConstants.UNIT_UPDATE_IDS.Clear();
        pagelumeConstants.WORD_UPDATE_IDS.Clear();

        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            Assert.Equal(appVersion, db.getAppData().Single().app_version);
            var shelf = db.GetAllBooks();
            Assert.Equal(["1", "2", "3"], shelf.Select(b => b.id));
            Assert.Equal(["1", "0", "0"], shelf.Select(b => b.isDownloadedAllData));
            var first = shelf[0];
            Assert.Equal(4, db.GetUnitsByBookId("1").Count);
            // The downloaded flag is only a column, so the files it promises are checked as well.
            Assert.Empty(BookContent.MissingFiles(db, first));
            foreach (var book in shelf)
            {
                Assert.True(File.Exists(Path.Combine(persistent, "Pagelume_" + book.id, fileNameExtractor.GetFileName(book.img!))), "cover of book " + book.id);
            }
        }
        Assert.False(pagelumeConstants.isAppStart);

        await using var server = await CatalogueServerHost.StartAsync(SampleBooks.Catalogue);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            Assert.True(BookListMerge.Run(db, await client.GetStringAsync("VarnokMediaPlayer/api.php?time=1"), BookListMode.CheckForUpdates));
            var first = db.getBookExist("1").Single();
            Assert.Equal(("2", "1"), (first.version, first.isNeedUpdate));
            Assert.Equal(["0", "0"], db.GetAllBooks().Skip(1).Select(b => b.isNeedUpdate));

            BookDetailMerge.Run(db, await client.GetStringAsync("VarnokMediaPlayer/api.php?book=1?time=2"));
            // An id may be recorded more than once, so duplicates are dropped; the order of first
            // appearance still counts.
            Assert.Equal(["3", "4"], pagelumeConstants.UNIT_UPDATE_IDS.Distinct());
            Assert.Equal(["rabbit", "bee"], pagelumeConstants.WORD_UPDATE_IDS.Distinct());

            // Every file the update would fetch is on the server, at the addresses the refreshed rows give.
            var book = db.getBookExist("1").Single();
            foreach (var unit in db.GetUnitsByBookId("1").Where(u => pagelumeConstants.UNIT_UPDATE_IDS.Contains(u.id!)))
            {
                // The unit's own files are joined by those of its listed words only; an unlisted
                // word adds nothing.
                var files = BookContent.UnitFiles(book, unit)
                    .Concat(db.GetWordsByBookAndUnit(book, unit).Where(w => pagelumeConstants.WORD_UPDATE_IDS.Contains(w.id!))
                        .SelectMany(w => BookContent.WordFiles(book, unit, w)))
                    .ToList();
                // Without this, an empty list would skip the loop below and pass with nothing
                // requested.
                Assert.NotEmpty(files);
                foreach (var file in files)
                {
                    using var response = await client.GetAsync(file.Url + "?time=3");
                    Assert.True(response.IsSuccessStatusCode, file.Url);
                }
            }
        }
    }
}
