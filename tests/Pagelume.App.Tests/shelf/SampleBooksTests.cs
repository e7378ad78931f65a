/*
 * Runs the app with its packaged starter assets against the sample catalogue: the loader opens the
 * shelf, a book not yet downloaded is tapped, and its words and sound files are checked on disk.
 * The database is the yardstick throughout, since cells, row flags and words are each compared
 * with what a query returns.
 */
using System.Runtime.CompilerServices;
using Pagelume.App.content;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>The app as shipped: its own starter assets, the sample catalogue, the loader handing over to the shelf.</summary>
[Collection(AppSharedState.Name)]
public sealed class SampleBooksTests
{
    [Fact]
    public async Task After_the_loader_the_shelf_lists_the_starter_book_then_downloads_a_sample_book()
    {
        // Both the sample catalogue and the packaged assets are needed; without either one the
        // test returns early and counts as passed.
        if (SampleCatalogue() is not { } samples || StarterAssets.PackagedFolder() is null)
        {
            return;
        }

        await using var app = await AppHarness.StartAsync(samples, packagedAssets: true);
        app.Open(AppScreens.Loader);
        app.WaitFor(() => app.ScreenName == pagelumeConstants.SCENE_ABOUT && app.Cells().Count > 1 && !app.LoadingShown(), "the shelf after the loader");
        app.Settle();

        var ids = app.Cells().Select(c => c.FindChild("buttonOptions")!.GetComponent<ObjectID>()!.objID).ToList();
        // The cells must show the same ids in the same order as the unsorted query, so a missing,
        // extra or moved cell fails here.
        Assert.Equal(app.Query<books>("SELECT * FROM books").Select(b => b.id), ids);
        var notDownloaded = app.Query<books>("SELECT * FROM books WHERE isDownloadedAllData = '0'").First().id!;

        app.TapOption(notDownloaded);
        app.WaitFor(() => app.Row(notDownloaded).isDownloadedAllData == "1", "the sample book's download");
        app.Settle();

        Assert.Equal("Enter Camera", app.Cell(notDownloaded).Label().Content);
        var words = app.Query<words>("SELECT * FROM words WHERE booksId = ?", notDownloaded);
        Assert.NotEmpty(words);
        // Words with a null or empty sound have no file to look for and are left out.
        Assert.All(words.Where(w => !string.IsNullOrEmpty(w.sound)), w =>
            Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_" + notDownloaded, fileNameExtractor.GetFileName(w.sound!)))));
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Download Error:", StringComparison.Ordinal));
    }

    private static string? SampleCatalogue([CallerFilePath] string here = "")
    {
        // The compiler fills in this source file's path, and the walk climbs from there until a
        // folder holds samples/catalogue/catalogue.json. GetDirectoryName gives null above the
        // root, which ends the loop.
        for (var d = Path.GetDirectoryName(here); d is not null; d = Path.GetDirectoryName(d))
        {
            var candidate = Path.Combine(d, "samples", "catalogue");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
