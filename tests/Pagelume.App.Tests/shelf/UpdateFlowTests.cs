/*
 * Takes a book through download, a newer version on the server and an update from its cell,
 * against a catalogue built in a temporary fixture. The tests edit the catalogue's JSON and files,
 * write it again, reopen the shelf so that it notices the change, then tap update. Fault rules
 * count requests or make one fail, and the harness's manual clock measures the delays between
 * steps. Success, a book with nothing downloaded and a failed file each have their own test.
 */
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>A book downloaded earlier gets newer content on the server and is updated from its cell.</summary>
[Collection(AppSharedState.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own catalogue,
    /// removed by Dispose when it ends.
    /// </summary>
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    [Fact]
    public async Task An_update_fetches_the_pictures_the_details_and_only_the_changed_files()
    {
        catalogue.AddBook("2", "Kai", units: 3, wordsPerUnit: 2);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the first download");
        app.Settle();

        // The server gets version 2: unit 2's datasets and one word's sound change.
        var book = catalogue.Book("2");
        book["version"] = 2;
        // The array counts from zero, so index 1 is unit 2.
        var unit2 = book["units"]!.AsArray()[1]!.AsObject();
        unit2["version"] = 2;
        var word = book["words"]!.AsArray().OfType<JsonObject>().Single(w => (string?)w["id"] == "w3_1");
        word["version"] = 2;
        // One pair of target files gets new bytes, but the unit's version is what marks it as
        // changed: all four of its target files are expected to be fetched.
        catalogue.WritePair("2/targets/Unit2_2", 99);
        var newSound = RealContent.Mp3(1500, 4242);
        catalogue.WriteFile("2/words/w3_1.mp3", newSound);
        // The edits to the JSON reach the server's catalogue only when it is written again.
        catalogue.Write();

        // A later run: the queues start empty and the shelf checks for updates.
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.WORD_UPDATE_IDS = [];
        app.OpenShelfAndSettle();
        Assert.Equal("1", app.Row("2").isNeedUpdate);
        Assert.True(app.Cell("2").UpdateShown());

        // Neither rule sets a stall or a status code; they are here for their Hits. They are added
        // after the first download so that only the update's requests are counted.
        var pictures = app.Faults.Add(new FaultRule { Path = "/files/2/*.png" });
        var contentFiles = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });
        app.TapUpdate("2");
        app.WaitFor(() => app.Shelf().isUpdateBtnClick, "the probe of the tap to answer");
        Assert.Equal("Updating...Please wait...", app.LoadingText());
        Assert.Equal(2, pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT);
        Assert.True(app.Shelf().isUpdateBtnClick);

        // The content download is scheduled by name, so IsInvoking shows that the details have
        // been stored and the delay has begun.
        app.WaitFor(() => app.Shelf().IsInvoking("downloadContentForUpdateBtnClickStart"), "the details of the update");
        Assert.Equal(2, pictures.Hits);
        var detailsStored = app.Host.ManualClock.Now;
        app.WaitFor(() => !app.Shelf().isUpdateBtnClick, "the update's content download");
        // About one second on the manual clock must pass between storing the details and the end
        // of this stage; the upper bound leaves room for a few frames. The rebuild after the
        // update is held to the same range.
        Assert.InRange(app.Host.ManualClock.Now - detailsStored, 0.99, 1.1);

        app.WaitFor(() => app.Row("2").isNeedUpdate == "0", "the update to end");
        var ended = app.Host.ManualClock.Now;
        app.WaitFor(() => !app.Shelf().IsInvoking("loadAboutUIWithBooks"), "the rebuild");
        Assert.InRange(app.Host.ManualClock.Now - ended, 0.99, 1.1);
        app.Settle();

        // Besides the two pictures: unit 2's four target files and the changed word's picture and sound.
        Assert.Equal(2, pictures.Hits);
        // Word w3_1 brings two files, its picture and its sound, although only the sound was
        // altered. With unit 2's four that makes six; fetching the whole book again would give
        // more.
        Assert.Equal(4 + 2, contentFiles.Hits);
        Assert.Equal(RealContent.Pair(99).Dat, File.ReadAllBytes(Path.Combine(app.ContentRoot, "Unit2_2.dat")));
        Assert.Equal(newSound, File.ReadAllBytes(Path.Combine(app.ContentRoot, "Pagelume_2", "w3_1.mp3")));
        var cell = app.Cell("2");
        Assert.False(cell.UpdateShown());
        Assert.Equal("Enter Camera", cell.Label().Content);
        Assert.Equal("2", app.Row("2").version);
        Assert.Equal("1", app.Row("2").isDownloadedAllData);
        Assert.False(app.LoadingShown());
    }

    [Fact]
    public async Task An_update_of_a_book_never_downloaded_clears_the_mark_and_leaves_it_not_downloaded()
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        // The starter book carries the update mark without being downloaded, a state that a normal
        // download followed by a new version does not give.
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "2", "Kai", needUpdate: true));
        app.OpenShelfAndSettle();

        app.TapUpdate("2");
        app.WaitFor(() => app.Row("2").isNeedUpdate == "0", "the update to end");
        app.Settle();

        // Updating must not pass for downloading: the mark goes, but the book still has to be
        // downloaded.
        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        Assert.False(app.Cell("2").UpdateShown());
    }

    [Fact]
    public async Task An_update_whose_changed_file_fails_keeps_the_old_file_and_the_update_mark()
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the first download");
        app.Settle();
        var sound = Path.Combine(app.ContentRoot, "Pagelume_2", "w1_1.mp3");
        // The bytes are kept from before the update, to show later that the failed request neither
        // emptied nor replaced the file.
        var old = File.ReadAllBytes(sound);

        var book = catalogue.Book("2");
        book["version"] = 2;
        // Only this word is raised to version 2, so its files are the ones to fetch, and the rule
        // below makes just the sound answer 503.
        book["words"]!.AsArray()[0]!["version"] = 2;
        catalogue.Write();
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.WORD_UPDATE_IDS = [];
        app.OpenShelfAndSettle();
        app.Faults.Add(new FaultRule { Path = "/files/2/words/w1_1.mp3", StatusCode = 503 });

        app.TapUpdate("2");
        app.WaitFor(() => app.MessageShown(), "the end of the update");
        app.Settle();

        Assert.Equal(old, File.ReadAllBytes(sound));
        Assert.Equal(CatalogueMessages.FilesFailed(1), app.Message());
        // The mark has to survive a failure, because it is what keeps the update button on the
        // cell for another try.
        Assert.Equal("1", app.Row("2").isNeedUpdate);
        Assert.True(app.Cell("2").UpdateShown());
        Assert.False(app.LoadingShown());
    }
}
