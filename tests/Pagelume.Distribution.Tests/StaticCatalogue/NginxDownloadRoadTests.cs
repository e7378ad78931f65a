using System.Security.Cryptography;
using Pagelume.App.content;
using Pagelume.Distribution.Tests.Harness;
using Pagelume.Engine.Core;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.StaticCatalogue;

/// <summary>
/// The download road of the headless app, once against the project's own server and once against
/// nginx serving a static export: the device must end the same, row for row and byte for byte.
/// </summary>
public sealed class NginxDownloadRoadTests : IClassFixture<ExportedCatalogueFixture>
{
    private const string BookId = "2";
    private readonly ExportedCatalogueFixture fixture;

    public NginxDownloadRoadTests(ExportedCatalogueFixture fixture)
    {
        this.fixture = fixture;
    }

    [Fact]
    public void A_book_downloaded_from_nginx_leaves_the_same_rows_and_files_as_one_from_the_projects_server()
    {
        var own = Download(nginx: null);
        var fromNginx = Download(fixture.Nginx);

        Assert.Equal(own.Rows, fromNginx.Rows);
        Assert.Equal(own.Files, fromNginx.Files);
        Assert.Contains(own.Files.Keys, f => f.StartsWith("Pagelume_" + BookId + "/", StringComparison.Ordinal) && f.EndsWith(".mp3", StringComparison.Ordinal));

        // The road went through nginx: the list, the book's details and its files were asked there.
        var log = fixture.Nginx.AccessLog;
        Assert.Contains(log, l => l.Contains("GET /VarnokMediaPlayer/api.php?book=" + BookId + "?time=", StringComparison.Ordinal) && l.Contains("\" 200 ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("GET /files/" + BookId + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("\" 404 ", StringComparison.Ordinal) && l.Contains("/files/", StringComparison.Ordinal));
    }

    // One fresh device through loader, shelf and "Free Download" of the book; what it holds after.
    private static (List<string> Rows, SortedDictionary<string, string> Files) Download(NginxServer? nginx)
    {
        using var app = HeadlessApp.Start();
        var stage = app.Stage;
        var serverBase = app.Setup.Server.BaseAddress.ToString().TrimEnd('/');
        if (nginx is not null)
        {
            // Nothing may reach the project's server on this run.
            app.Setup.Server.StopAsync().GetAwaiter().GetResult();
            app.Setup.Run.Options = app.Setup.Run.Options with { CatalogueBaseAddress = nginx.BaseAddress };
            pagelumeConstants.Reset();
            serverBase = nginx.BaseAddress;
        }

        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "a settled shelf");
        app.Click(stage.Cell(BookId).FindChild("buttonOptions")!);
        app.WaitFor(
            () => stage.IsShelfReady() && stage.Cell(BookId).OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT,
            "book " + BookId + " downloaded");
        app.WaitFor(() => Idle(stage), "the download's last saves");

        var root = app.Setup.ContentRoot;
        string Normal(string? s) => (s ?? "<null>").Replace(serverBase, "BASE", StringComparison.Ordinal).Replace(root, "ROOT", StringComparison.Ordinal);
        var rows = new List<string>();
        rows.AddRange(app.Setup.Query<books>("SELECT * FROM books ORDER BY booksIndex").Select(b => Normal(string.Join('|',
            b.booksIndex, b.id, b.name, b.img, b.api, b.recog, b.version, b.isDownloadedAllData, b.booksDataFolderPath, b.isNeedUpdate, b.info, b.download_size))));
        rows.AddRange(app.Setup.Query<units>("SELECT * FROM units ORDER BY unitsIndex").Select(u => Normal(string.Join('|',
            u.unitsIndex, u.id, u.num, u.la_name, u.eng_name, u.booksId, u.recog, u.version))));
        rows.AddRange(app.Setup.Query<words>("SELECT * FROM words ORDER BY wordsIndex").Select(w => Normal(string.Join('|',
            w.wordsIndex, w.id, w.la_word, w.en_word, w.img, w.sound, w.booksId, w.unitsId, w.ar_only, w.target, w.isSoundPlay, w.version))));

        // Content only: the database is compared by rows, and logs and settings differ by their times.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.StartsWith("logs/", StringComparison.Ordinal) || rel.EndsWith(".db", StringComparison.Ordinal)
                || rel.Contains(".db-", StringComparison.Ordinal) || rel.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }

            files[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }

        return (rows, files);
    }

    private static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;
}
