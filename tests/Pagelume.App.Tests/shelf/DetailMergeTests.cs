/*
 * Tests feed book details, as JSON, to the merge and read back the units and words rows, the
 * queues of ids to download and the shelf's reaction. Cases on OfflineShelf start with book 1
 * stored and no server, and hand the answer straight to parseBookDetailData. The failure cases
 * serve a catalogue and reach the merge by tapping a book whose details answer is replaced. The
 * queues and flags are static members of pagelumeConstants, so the class sits in the
 * AppSharedState collection, whose classes xunit does not run in parallel.
 */
using Pagelume.App.content;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.App.Tests.shelf;

/// <summary>The book detail merge: which units and words are stored and queued for download.</summary>
[Collection(AppSharedState.Name)]
public sealed class DetailMergeTests
{
    /// <summary>
    /// The last segment joined with a unit's number names the book dataset: number 1 gives
    /// Book1_1.dat and Book1_1.xml.
    /// </summary>
    private const string Recog = "http://127.0.0.1:9/files/1/targets/Book1";
    private const string UnitRecog = "http://127.0.0.1:9/files/1/targets/Unit1_1";

    /// <summary>
    /// The server's version is stored even when it is lower, but queues the unit only when it is
    /// higher, unless the unit is new or its files are missing. A version may be a number or a
    /// string: " 03 " reads as 3, 2.9 is cut to 2, and "three" reads as 0, which is not above 2, so
    /// nothing is queued and 0 is stored.
    /// </summary>
    [Theory]
    [InlineData(2, "3", true, true, 3)]
    [InlineData(2, "1", true, false, 1)]
    [InlineData(2, "2", true, false, 2)]
    [InlineData(2, "2", false, true, 2)]
    [InlineData(2, "\"3\"", true, true, 3)]
    [InlineData(2, "\" 03 \"", true, true, 3)]
    [InlineData(2, "\"three\"", true, false, 0)]
    [InlineData(null, "\"3\"", true, true, 3)]
    [InlineData(null, "2.9", true, true, 2)]
    [InlineData(null, "1", true, true, 1)]
    public async Task A_unit_is_queued_when_it_is_new_newer_or_missing_files(int? stored, string serverVersion, bool filesOnDisk, bool queued, int storedAfter)
    {
        await using var app = await OfflineShelf(c =>
        {
            // Null leaves the table without the unit, which makes it new to the merge.
            if (stored is { } v)
            {
                c.Execute("INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES ('1', '1', 'a', 'b', '1', ?, ?)", UnitRecog, v);
            }
        });
        if (filesOnDisk)
        {
            // Both datasets of the unit count, the book's and its own, each as a .dat and .xml
            // pair.
            foreach (var name in new[] { "Book1_1.dat", "Book1_1.xml", "Unit1_1.dat", "Unit1_1.xml" })
            {
                File.WriteAllText(Path.Combine(app.ContentRoot, name), "x");
            }
        }

        // The version goes in unquoted, so the inline data itself decides between a JSON number
        // and a JSON string.
        var answer = "{\"units\":[{\"id\":\"1\",\"book\":\"1\",\"num\":\"1\",\"la_name\":\"Te\",\"eng_name\":\"The\",\"recog\":\"" + UnitRecog
            + "\",\"version\":" + serverVersion + "}],\"words\":[]}";
        app.Service().parseBookDetailData(answer, false);
        var wasQueued = pagelumeConstants.UNIT_UPDATE_IDS.Contains("1");
        var rows = app.Query<units>("SELECT * FROM units WHERE booksId = '1'");

        Assert.Equal(queued, wasQueued);
        // Single also shows that the merge replaced the stored row and did not add a second one.
        Assert.Equal(storedAfter, Assert.Single(rows).version);
        Assert.Equal("Te", rows[0].la_name);
    }

    [Fact]
    public async Task Words_keep_their_sound_flag_and_unlisted_words_stay()
    {
        await using var app = await OfflineShelf(c =>
        {
            // Word a carries a set sound flag that the answer does not mention; the word gone is
            // absent from the answer.
            c.Execute("INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES ('a', 'x', 'y', '', '', '1', '1', '0', '', '1', 1)");
            c.Execute("INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES ('gone', 'x', 'y', '', '', '1', '1', '0', '', NULL, 1)");
        });

        // The book of word a has a query suffix, which is cut off before storing. Word b has a
        // null img and no version, which become an empty string and 0.
        app.Service().parseBookDetailData("""
            {"units":[],"words":[
            {"id":"a","book":"1?time=123.5","unit":"1","la":"kiwi","en":"kiwi","img":"","sound":"","target":"Page1_kiwi","ar_only":"0","version":2},
            {"id":"b","book":"1","unit":"1","la":"tūī","en":"tui","img":null,"sound":"","target":"","ar_only":"1"}
            ]}
            """, false);

        var a = app.Query<words>("SELECT * FROM words WHERE id = 'a'").Single();
        var b = app.Query<words>("SELECT * FROM words WHERE id = 'b'").Single();
        Assert.Equal(("1", "kiwi", 2, "1"), (a.booksId, a.la_word, a.version, a.isSoundPlay));
        Assert.Equal(("1", "", 0, null), (b.booksId, b.img, b.version, b.isSoundPlay));
        Assert.Single(app.Query<words>("SELECT * FROM words WHERE id = 'gone'"));
        // Only the two words of the answer are queued; gone stays in the table without being
        // queued.
        Assert.Equal(["a", "b"], pagelumeConstants.WORD_UPDATE_IDS);
    }

    [Fact]
    public async Task Empty_details_of_an_update_still_start_the_content_download()
    {
        await using var app = await OfflineShelf();

        app.Service().parseBookDetailData("{\"units\":[],\"words\":[]}", true);

        // The download is started by a delayed call that is looked up by name, so renaming the
        // method means changing this string too.
        Assert.True(app.Shelf().IsInvoking("downloadContentForUpdateBtnClickStart"));
        Assert.Empty(app.Query<units>("SELECT * FROM units"));
    }

    /// <summary>
    /// Each row holds a label, a factory for the faulty answer and a text the message must contain.
    /// A factory gives every run its own rule, since a rule keeps state such as its hit count.
    /// </summary>
    public static TheoryData<string, Func<FaultRule>, string> BrokenDetails => new()
    {
        { "server error", () => new FaultRule { Kind = RequestKind.BookDetails, StatusCode = 500 }, "HTTP/1.1 500" },
        { "a word without ar_only", () => new FaultRule
            {
                Kind = RequestKind.BookDetails,
                Body = FaultBody.Text("""{"units":[{"id":"1","book":"2","num":"1","la_name":"a","eng_name":"b","recog":"","version":1}],"words":[{"id":"w","book":"2","unit":"1"}]}"""),
            }, "unreadable answer" },
        { "paths out of the content root", () => new FaultRule { Kind = RequestKind.BookDetails, Body = FaultBodies.HostileDetails }, "refused" },
    };

    [Theory]
    [MemberData(nameof(BrokenDetails))]
    public async Task A_failed_details_answer_ends_the_waiting_download_with_a_message(string what, Func<FaultRule> fault, string shown)
    {
        _ = what;
        using var catalogue = new CatalogueBuilder();
        catalogue.AddBook("2", "Kai");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        // Added once the shelf is open, so the fault meets the details request that the tap sends.
        app.Faults.Add(fault());

        app.TapOption("2");
        app.Settle();

        // The flag is static, so one left set would outlive this app and reach later tests.
        Assert.False(pagelumeConstants.isCurrentlyUpdatingData);
        Assert.False(app.LoadingShown());
        Assert.True(app.MessageShown());
        Assert.StartsWith("Could not get the book's details (", app.Message());
        Assert.Contains(shown, app.Message());
        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        // GetFiles throws when the folder is missing, so this line also requires that Pagelume_2
        // exists.
        Assert.Empty(Directory.GetFiles(Path.Combine(app.ContentRoot, "Pagelume_2"), "*.mp3"));
        if (what == "a word without ar_only")
        {
            // The unit before the broken word was written and stays.
            Assert.Single(app.Query<units>("SELECT * FROM units WHERE booksId = '2'"));
        }
    }

    // The shelf with book 1 in the local catalogue and no server: the merge runs on the live screen.
    private static async Task<AppHarness> OfflineShelf(Action<SQLiteConnection>? fill = null)
    {
        // Book 1 is added before fill runs, so the extra rows a test inserts belong to a book that
        // is already there.
        var app = await AppHarness.StartAsync(starterBooks: c =>
        {
            StarterAssets.AddBook(c, "1", "Ngā Manu", downloaded: true, recog: Recog);
            fill?.Invoke(c);
        });
        app.OpenShelfAndSettle();
        return app;
    }
}
