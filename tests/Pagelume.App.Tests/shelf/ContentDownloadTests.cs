/*
 * Follows a book's download from the tap on its option button to the stored result, including
 * files that come late, stall or break off. The catalogue is filled and the shelf opened first,
 * which stores the book's row; the tap then fetches the files one unit at a time. Tests slow or
 * spoil single requests with fault rules and watch the loading text, the static download counters
 * and the files on disk. A book counts as downloaded only when no file failed.
 */
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>Downloading a book unit by unit from the catalogue server.</summary>
[Collection(AppSharedState.Name)]
public sealed class ContentDownloadTests : IDisposable
{
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    [Fact]
    public async Task Free_download_fetches_every_unit_then_stores_the_book_and_selects_it()
    {
        catalogue.AddBook("2", "Kai", units: 3, wordsPerUnit: 2);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        var texts = new HashSet<string>();
        var fills = new List<float>();

        // One sound per unit comes late, so the bar shows a part-way fill between frames.
        app.Faults.Add(new FaultRule { Path = "/files/2/words/w*_2.mp3", DelayMs = 150 });

        app.TapOption("2");
        // The condition also samples: it runs again on each check, so the texts and fill amounts
        // that pass by during the download are collected while waiting.
        app.WaitFor(() =>
        {
            texts.Add(app.LoadingText());
            fills.Add(app.Service().contentLoadingProgress!.FillAmount);
            return app.Row("2").isDownloadedAllData == "1";
        }, "the book to be stored as downloaded");
        app.Settle();

        Assert.Contains("Downloading Kai: part 1 of 3", texts);
        Assert.Contains("Downloading Kai: part 3 of 3", texts);
        Assert.Contains(fills, f => f > 0 && f < 1);
        Assert.Equal("0", app.Row("2").isNeedUpdate);
        foreach (var unit in new[] { "1", "2", "3" })
        {
            // Each unit has two datasets of a .dat and an .xml file, for unit 1 Book2_1 and
            // Unit2_1. They lie directly in the content root, while the words' files go into the
            // book's own folder.
            foreach (var name in new[] { "Book2_" + unit, "Unit2_" + unit })
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(catalogue.FilesRoot, "2", "targets", name + ".dat")),
                    File.ReadAllBytes(Path.Combine(app.ContentRoot, name + ".dat")));
                Assert.True(File.Exists(Path.Combine(app.ContentRoot, name + ".xml")));
            }

            Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w" + unit + "_1.mp3")));
            Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w" + unit + "_2.png")));
        }

        // The plain target names of the sample words are no files to fetch.
        Assert.Empty(Directory.GetFiles(app.ContentRoot, "Page*"));
        var cell = app.Cell("2");
        Assert.Equal("Enter Camera", cell.Label().Content);
        Assert.True(cell.Highlighted());
        Assert.False(app.LoadingShown());
        // A .tmp file left anywhere below the content root would mean that a download was not
        // finished or tidied up.
        Assert.Empty(Directory.GetFiles(app.ContentRoot, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The unit's two pairs make 4 files. Each of the three words adds a sound and a picture, 4 + 3
    /// × 2 = 10; with target addresses each also adds a .dat and .xml pair, 4 + 3 × 4 = 16.
    /// </summary>
    [Theory]
    [InlineData(true, 16)]
    [InlineData(false, 10)]
    public async Task A_queued_unit_counts_its_two_pairs_and_each_queued_words_files(bool targetAddresses, int count)
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 3);
        // The app starts before the catalogue is written, because the target addresses need the
        // running server's base address.
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        if (targetAddresses)
        {
            catalogue.UseTargetAddresses("2", app.Server!.BaseAddress);
        }

        catalogue.Write();
        app.OpenShelfAndSettle();
        // Holding back the target files for 300 ms keeps the unit under way while its counter is
        // read.
        app.Faults.Add(new FaultRule { Kind = RequestKind.Content, Path = "/files/2/targets/", DelayMs = 300 });

        app.TapOption("2");
        app.WaitFor(() => pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT > 0, "the unit step to start its files");

        // The first value above zero is already the full count, so a unit's files are all counted
        // before the app is next looked at.
        Assert.Equal(count, pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT);
        Assert.Contains(app.Log, l => l.StartsWith("downloadurl dat:", StringComparison.Ordinal) && l.EndsWith("/files/2/targets/Book2_1.dat", StringComparison.Ordinal));
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the download to end");
        if (targetAddresses)
        {
            // A word's target pair is saved under the unit dataset's name.
            Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Unit2_1.dat")));
        }
    }

    [Fact]
    public async Task The_watch_gives_up_a_stalled_last_file_after_ten_seconds_and_the_next_download_fetches_it()
    {
        catalogue.AddBook("2", "Kai", units: 2, wordsPerUnit: 2);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        var stall = app.Faults.Add(new FaultRule { Path = "/files/2/words/w1_2.mp3", Stall = true });

        app.TapOption("2");
        // The watch starts when a single file of the unit is outstanding, which the difference of
        // the two counters confirms.
        app.WaitFor(() => app.Service().IsInvoking("CheckIfDownloadCompleteOrNot"), "one file of unit 0 to be left");
        Assert.Equal(1, pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT - pagelumeConstants.SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT);
        Assert.Equal("Downloading Kai: part 1 of 2", app.LoadingText());

        // The host's time is moved by hand: 9.5 seconds is still inside the limit, and a further
        // 0.6 makes 10.1 and passes it.
        app.Host.Advance(9.5);
        Assert.Equal("Downloading Kai: part 1 of 2", app.LoadingText());
        Assert.True(app.Service().IsInvoking("CheckIfDownloadCompleteOrNot"));

        app.Host.Advance(0.6);
        Assert.Equal("Downloading Kai: part 2 of 2", app.LoadingText());
        Assert.Contains(app.Log, l => l.StartsWith("Download given up after 10 seconds: ", StringComparison.Ordinal) && l.EndsWith("w1_2.mp3", StringComparison.Ordinal));

        // The stalled request is still out, so wait for the end of the job rather than for quiet.
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the end of the job");
        app.Pass(1.1);

        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        // Giving up one file does not end the job: part 2 is still fetched, but the one failure
        // keeps the book from being marked as downloaded.
        Assert.Equal(CatalogueMessages.FilesFailed(1), app.Message());
        Assert.False(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w1_2.mp3")));
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w2_2.mp3")));
        Assert.Equal("Kai", app.Row("2").name);

        // A new run of the app: the queues are empty, and the merge queues what is missing on disk.
        app.Faults.Remove(stall);
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.WORD_UPDATE_IDS = [];
        // Counts content requests from here on. A single hit means that the second download asked
        // only for the missing sound and left the files on disk alone.
        var fetched = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the second download to complete the book");

        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w1_2.mp3")));
        Assert.Equal(1, fetched.Hits);
    }

    [Fact]
    public async Task A_download_cut_short_keeps_the_good_file_on_disk_and_is_not_a_success()
    {
        // At 64 KB the file is far longer than the 1000 bytes let through, so the transfer really
        // ends early.
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1, fileBytes: 64 * 1024);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        var good = Path.Combine(app.ContentRoot, "Pagelume_2", "w1_1.mp3");
        // Puts recognisable text where the sound will be saved, so that any write of the partial
        // answer to this path would show.
        File.WriteAllText(good, "the good old sound");
        app.Faults.Add(new FaultRule { Path = "/files/2/words/w1_1.mp3", TruncateAfterBytes = 1000 });

        app.TapOption("2");
        app.Settle();

        Assert.Equal("the good old sound", File.ReadAllText(good));
        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        Assert.Equal(CatalogueMessages.FilesFailed(1), app.Message());
        Assert.Contains(app.Log, l => l.StartsWith("Download Error:", StringComparison.Ordinal) && l.EndsWith("w1_1.mp3", StringComparison.Ordinal));

        // The panel and the book's own button offer to try again; the panel's button fetches the book once more.
        Assert.Equal(pagelumeMessages.BUTTON_TRY_AGAIN, ShelfCell.LabelOf(app.Shelf().messageButton!.SceneObject)!.Content);
        Assert.Equal(pagelumeMessages.BUTTON_TRY_AGAIN, app.Cell("2").Label().Content);
        app.Click("btnClosePanel");
        Assert.False(app.MessageShown());
        // The loading panel coming back shows that the message button started another download and
        // did not just close the panel.
        Assert.True(app.LoadingShown());
    }

    [Fact]
    public async Task A_download_waits_for_its_own_details_when_another_books_sync_ends_first()
    {
        catalogue.AddBook("2", "Kai", units: 2, wordsPerUnit: 1);
        catalogue.AddBook("9", "Hou", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "2", "Kai"));

        // The new book's details (asked by the check for updates) answer first, the tapped book's later.
        app.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails, DelayMs = 300, MaxHits = 1 });
        // Order matters: the rule above takes one request and is then used up, so this slower one
        // gets the next.
        app.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails, DelayMs = 1500 });
        app.Open(pagelumeConstants.SCENE_ABOUT);
        // Book 9's request must be out before the tap, or the tapped book could take the short
        // delay and answer first.
        app.WaitFor(() => app.Service().IsFetchingDetails("9"), "the new book's details to be asked for");
        app.TapOption("2");
        app.WaitFor(() => !app.Service().IsFetchingDetails("9"), "the new book's details");
        // This is the moment under test: one sync has ended while the tapped book still waits for
        // its own details.
        Assert.True(app.Service().IsFetchingDetails("2"));
        app.Settle();

        Assert.Equal("1", app.Row("2").isDownloadedAllData);
        // Files of unit 2 can be there only if the download used the details of book 2, which list
        // two units; book 9 has one.
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Unit2_2.dat")));
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "w2_1.mp3")));
    }
}
