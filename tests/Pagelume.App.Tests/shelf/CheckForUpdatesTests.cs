/*
 * Checks what happens when the shelf opens with books already stored: stored rows are compared
 * with the server's list, unknown books are inserted, and the shelf is redrawn. A starter book
 * puts the app on this path instead of the first fill. The tests read the rows, the queued ids and
 * the cells once the app has settled.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>The check for updates: a shelf that already has books compares their versions with the server's.</summary>
[Collection(AppSharedState.Name)]
public sealed class CheckForUpdatesTests : IDisposable
{
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    /// <summary>
    /// Versions compare as numbers: "10" is above "3", "03" equals "3", and " +4 " counts as 4,
    /// below 5. A newer version marks a downloaded book and replaces its stored version. A book not
    /// downloaded takes "10" without a mark, and one already marked keeps "3".
    /// </summary>
    [Theory]
    [InlineData("3", "10", true, false, "10", "1")]
    [InlineData("03", "3", true, false, "03", "0")]
    [InlineData("5", "3", true, false, "5", "0")]
    [InlineData(" +4 ", "5", true, false, "5", "1")]
    [InlineData("3", "10", false, false, "10", "0")]
    [InlineData("3", "10", true, true, "3", "1")]
    public async Task A_downloaded_book_with_a_newer_server_version_is_marked_and_a_listed_one_follows_the_server(
        string stored, string server, bool downloaded, bool alreadyMarked, string version, string needUpdate)
    {
        var book = catalogue.AddBook("7", "Server name");
        // Set as text on the entry, so that the server sends the version exactly as the case gives
        // it.
        book["version"] = server;
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "7", "Stored name", stored, downloaded, alreadyMarked));

        app.OpenShelfAndSettle();

        var row = app.Row("7");
        Assert.Equal(version, row.version);
        Assert.Equal(needUpdate, row.isNeedUpdate);
        // The match is by id, so the row is updated in place and no second row appears.
        Assert.Single(app.Query<books>("SELECT * FROM books WHERE id = '7'"));

        // A downloaded row is refreshed only when it gets the mark; one not on the device always is.
        var refreshed = (needUpdate == "1" && !alreadyMarked) || !downloaded;
        Assert.Equal(refreshed ? "Server name" : "Stored name", row.name);
        Assert.Equal(needUpdate == "1", app.Cell("7").UpdateShown());
        Assert.False(app.LoadingShown());
    }

    [Fact]
    public async Task A_new_book_is_inserted_with_its_units_and_words_and_nothing_is_downloaded()
    {
        catalogue.AddBook("1", "Starter");
        catalogue.AddBook("9", "Hou", units: 2, wordsPerUnit: 3);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "1", "Starter", downloaded: true));

        app.Open(pagelumeConstants.SCENE_ABOUT);
        app.WaitFor(() => app.LoadingText() == "Checking for Updates...", "the probe to answer and the check to begin");
        app.Settle();

        Assert.Equal("0", app.Row("9").isDownloadedAllData);
        Assert.Equal(2, app.Query<units>("SELECT * FROM units WHERE booksId = '9'").Count);
        // Two units of three words each give six word rows.
        Assert.Equal(6, app.Query<words>("SELECT * FROM words WHERE booksId = '9'").Count);
        Assert.Contains("1", pagelumeConstants.UNIT_UPDATE_IDS);
        // GetFiles throws on a missing folder, so this shows both that the folder was made and
        // that it is still empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(app.ContentRoot, "Pagelume_9")));
        Assert.Equal(["1", "9"], app.Cells().Select(c => c.FindChild("buttonOptions")!.GetComponent<ObjectID>()!.objID));
        Assert.Contains(app.Log, l => l.StartsWith("Sucessfully Created Directory With info : ", StringComparison.Ordinal));
        Assert.False(pagelumeConstants.isCurrentlyUpdatingData);
    }

    [Fact]
    public async Task An_empty_list_in_a_check_for_updates_redraws_the_unchanged_shelf()
    {
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "1", "Starter", downloaded: true));

        app.OpenShelfAndSettle();

        Assert.Single(app.Cells());
        Assert.False(app.LoadingShown());
        // The same empty answer gives the NoBooks message on a first fill; here stored books
        // remain, so no message is shown and no row is removed.
        Assert.False(app.MessageShown());
    }
}
