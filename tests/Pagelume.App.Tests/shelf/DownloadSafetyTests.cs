/*
 * These tests download books from a real local catalogue server, with faults put in its answers or
 * in the data folder, and check what reaches the disk, the database, the message panel and the
 * log. The usual path is to build and write a catalogue, start the app on it, open the shelf, add
 * fault rules, tap a book and wait for the end of its download. A rule with no fault of its own
 * serves as a counter of content requests. Changes to the catalogue's JSON must come before Write,
 * and obstacles meant for the reading of the list before the shelf opens.
 */
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>
/// A book counts as downloaded only when every file is whole and of its kind, and one book never
/// touches another's files or rows, against the real catalogue server's faults.
/// </summary>
[Collection(AppSharedState.Name)]
public sealed class DownloadSafetyTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case builds its own
    /// catalogue and Dispose ends it.
    /// </summary>
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    /// <summary>Content answers that are not the file asked for.</summary>
    public static TheoryData<string, string, Func<FaultRule>, string[]> BadFiles => new()
    {
        { "half of a sound", "2/words/w1_1.mp3", () => new FaultRule { Path = "/files/2/words/w1_1.mp3", TruncateAfterBytes = 700 }, ["Pagelume_2/w1_1.mp3"] },
        { "206 to a request without a range", "2/words/w1_1.mp3", () => new FaultRule { Path = "/files/2/words/w1_1.mp3", StatusCode = 206, Body = FaultBody.Bytes(RealContent.Mp3(4096, 5)) }, ["Pagelume_2/w1_1.mp3"] },
        { "301 with a body and nowhere to go", "2/words/w1_1.png", () => new FaultRule { Path = "/files/2/words/w1_1.png", StatusCode = 301, Body = FaultBodies.HtmlPage }, ["Pagelume_2/w1_1.png"] },
        { "HTML as MP3", "2/words/w1_1.mp3", () => new FaultRule { Path = "/files/2/words/w1_1.mp3", Body = FaultBodies.HtmlPage }, ["Pagelume_2/w1_1.mp3"] },
        { "random bytes as .dat", "2/targets/Unit2_1.dat", () => new FaultRule { Path = "/files/2/targets/Unit2_1.dat", Body = FaultBodies.RandomBytes(5000, 3) }, ["Unit2_1.dat", "Unit2_1.xml"] },
        { "a picture bomb", "2/words/w1_1.png", () => new FaultRule { Path = "/files/2/words/w1_1.png", Body = FaultBodies.PictureBomb() }, ["Pagelume_2/w1_1.png"] },
    };

    /// <summary>
    /// The column served is a path under the server's files, and notKept lists local files that
    /// must be absent. The length of notKept is also the number of failures in the message and of
    /// requests in the retry. For the bad .dat that is 2: its .xml is dropped with it although only
    /// the .dat was faulty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_is_not_whole_or_not_of_its_kind_is_not_kept_and_the_retry_fetches_only_it(string what, string served, Func<FaultRule> fault, string[] notKept)
    {
        // One unit with one word keeps the requests countable, and 8192 bytes leave the sound
        // longer than the 700-byte cut.
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1, fileBytes: 8192);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        var rule = app.Faults.Add(fault());

        app.TapOption("2");
        // The message alone is not enough: the loading panel must be gone too before the result is
        // final.
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the end of the download (" + what + ")");
        app.Settle();

        // One hit shows both that the rule's path matched and that the download did not repeat the
        // failed request by itself.
        Assert.Equal(1, rule.Hits);
        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        Assert.Equal(CatalogueMessages.FilesFailed(notKept.Length), app.Message());
        Assert.All(notKept, f => Assert.False(File.Exists(Path.Combine(app.ContentRoot, f)), f + " was kept"));
        Assert.Contains(app.Log, l => l.StartsWith("Download Error:", StringComparison.Ordinal));

        // Without the fault a second tap fetches what is missing and nothing else.
        app.Faults.Remove(rule);
        // With neither status nor body this rule alters nothing and only counts the content
        // requests of the second tap.
        var fetched = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the retry to complete the book");
        app.Settle();

        Assert.Equal(notKept.Length, fetched.Hits);
        // The first entry of notKept must be the local copy of served, because the two are
        // compared byte by byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(catalogue.FilesRoot, served)), File.ReadAllBytes(Path.Combine(app.ContentRoot, notKept[0])));
    }

    /// <summary>
    /// Two sounds of equal size are cut at the same point, and only one changes on the server
    /// before the second tap. The number of bytes moved then tells a resumed file from one fetched
    /// again.
    /// </summary>
    [Fact]
    public async Task A_cut_download_resumes_where_it_stopped_and_a_changed_file_starts_again()
    {
        const int size = 600 * 1024;
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 2, fileBytes: size);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();

        // w1_1's connection is cut at about 40%; w1_2's too, and then the server's w1_2 changes.
        app.Faults.Add(new FaultRule { Path = "/files/2/words/w1_1.mp3", TruncateAfterBytes = size * 2 / 5, MaxHits = 1 });
        // Each rule cuts after 614400 * 2 / 5 = 245760 bytes, and MaxHits lets the second tap's
        // request through whole.
        app.Faults.Add(new FaultRule { Path = "/files/2/words/w1_2.mp3", TruncateAfterBytes = size * 2 / 5, MaxHits = 1 });
        app.TapOption("2");
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the cut download to end");
        app.Settle();
        Assert.Equal("0", app.Row("2").isDownloadedAllData);

        // The partial files wait, each with the ETag it came with.
        var incoming = Path.Combine(app.ContentRoot, IncomingFiles.FolderName);
        var partials = Directory.GetFiles(incoming, "*.part");
        // Only the two cut sounds leave partial files; the book's other files arrived whole and
        // were moved on.
        Assert.Equal(2, partials.Length);
        Assert.All(partials, p => Assert.True(File.Exists(p + ".etag"), p + " has no ETag"));
        // The new content has the same size as the old, so the length alone cannot show that the
        // partial file is out of date.
        var changed = RealContent.Mp3(size, 777);
        catalogue.WriteFile("2/words/w1_2.mp3", changed);

        // BytesMoved is a running total, so the second download is measured as a difference.
        var before = app.Service().BytesMoved;
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the resumed download to complete the book");
        app.Settle();

        // w1_1 moved only its rest; w1_2 came again whole.
        var moved = app.Service().BytesMoved - before;
        // One whole sound plus three fifths of the other is 614400 + 368640 = 983040 bytes, and 32
        // KB either way leaves room for the small files. Resuming both would move about 737280 and
        // restarting both about 1228800, each far outside the range.
        Assert.InRange(moved, size + (size * 3 / 5) - (32 * 1024), size + (size * 3 / 5) + (32 * 1024));
        Assert.Equal(File.ReadAllBytes(Path.Combine(catalogue.FilesRoot, "2/words/w1_1.mp3")), File.ReadAllBytes(Path.Combine(app.ContentRoot, "Pagelume_2", "w1_1.mp3")));
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(app.ContentRoot, "Pagelume_2", "w1_2.mp3")));
        // Neither a partial file nor its ETag may remain once the book is complete.
        Assert.Empty(Directory.GetFiles(incoming));
    }

    [Fact]
    public async Task Unsafe_ids_are_left_out_with_the_message_and_the_rest_of_the_list_is_stored()
    {
        catalogue.AddBook("1", "Ngā Manu");
        // Six ids are refused for their text: three hold characters with a meaning in an address,
        // one is too long, one has a direction override and one a control character. With the
        // prefix Pagelume_ the 247 letters make a name of 256 characters, one over the usual limit
        // of 255. The id 7 is well formed and fails only because of the file put in its folder's
        // place.
        foreach (var id in new[] { "1?x", "1&book=1", "1#x", new string('k', 247), "\u202Eabc", "a\u0001b", "7" })
        {
            // The entries go straight into the JSON list, so the server sends the ids just as they
            // are written here.
            catalogue.Books.Add(new JsonObject
            {
                ["id"] = id,
                ["name"] = "Hostile",
                ["img"] = "",
                ["api"] = "",
                ["recog"] = "",
                ["version"] = 1,
                ["info"] = "",
                ["download_size"] = "1 KB",
                ["units"] = new JsonArray(),
                ["words"] = new JsonArray(),
            });
        }

        // This book follows the refused ones, so its row proves that reading goes on after a
        // refusal.
        catalogue.AddBook("3", "Te Moana");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);

        // A file stands where book 7's folder would be.
        Directory.CreateDirectory(app.ContentRoot);
        File.WriteAllText(Path.Combine(app.ContentRoot, "Pagelume_7"), "not a folder");
        app.OpenShelfAndSettle();

        Assert.Equal(["1", "3"], app.Query<books>("SELECT * FROM books").Select(b => b.id));
        // Seven is the six ids refused for their text plus book 7.
        Assert.Equal(CatalogueMessages.BooksRefused(7), app.Message());
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(app.ContentRoot, "Pagelume_7")));
    }

    [Fact]
    public async Task Rows_of_a_details_answer_that_name_another_book_are_refused_and_leave_it_as_it_was()
    {
        catalogue.AddBook("1", "Ngā Manu", units: 1, wordsPerUnit: 1);
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        // Book 1 is downloaded first so that it has rows which the answer for book 2 could
        // overwrite.
        app.TapOption("1");
        app.WaitFor(() => app.Row("1").isDownloadedAllData == "1", "book 1 downloaded");
        app.Settle();
        // ToList takes the values now; a lazy query would not hold them for the comparison at the
        // end.
        var unitsOf1 = app.Query<units>("SELECT * FROM units WHERE booksId = '1'").Select(u => (u.id, u.la_name, u.recog)).ToList();

        // This answer to the request for book 2 mixes three rows. Unit 1 claims book 1 with
        // version 99, high enough to win if versions alone decided; unit 5 belongs to book 2; word
        // w9 names book 1 behind a query suffix.
        app.Faults.Add(new FaultRule
        {
            Kind = RequestKind.BookDetails,
            Body = FaultBody.Text("""
                {"units":[{"id":"1","book":"1","num":"1","la_name":"Replaced","eng_name":"x","recog":"{base}/files/evil/E","version":99},
                {"id":"5","book":"2","num":"1","la_name":"Own","eng_name":"y","recog":"","version":1}],
                "words":[{"id":"w9","book":"1?time=3x","unit":"1","la":"x","en":"y","img":"","sound":"","target":"","ar_only":"0","version":1}]}
                """),
        });
        app.TapOption("2");
        // The row of unit 5 is the sign that the merge has run, since it is the one row expected
        // to be stored.
        app.WaitFor(() => app.Query<units>("SELECT * FROM units WHERE booksId = '2' AND id = '5'").Count == 1, "the details of book 2");
        app.Settle();

        Assert.Equal(unitsOf1, app.Query<units>("SELECT * FROM units WHERE booksId = '1'").Select(u => (u.id, u.la_name, u.recog)).ToList());
        Assert.Empty(app.Query<words>("SELECT * FROM words WHERE id = 'w9'"));
        Assert.Single(app.Query<units>("SELECT * FROM units WHERE booksId = '2' AND id = '5'"));
        // Two refusals are logged, one for unit 1 and one for word w9.
        Assert.Equal(2, app.Log.Count(l => l.StartsWith("Refused ", StringComparison.Ordinal) && l.Contains("of the details of book 2", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Dataset files of all books lie side by side in the content root, not in a folder per book,
    /// so two books naming the same dataset would share one file.
    /// </summary>
    [Fact]
    public async Task A_book_whose_target_files_would_replace_another_books_is_not_downloaded()
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        var copy = catalogue.AddBook("3", "Kai anō", units: 1, wordsPerUnit: 1);

        // Book 3's units name book 2's unit dataset.
        copy["units"]![0]!["recog"] = "2/targets/Unit2_1";
        // The changed address must be set before the catalogue is written.
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        app.TapOption("2");
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "book 2 downloaded");
        app.Settle();
        // These bytes are read before book 3 is tapped, to compare with afterwards.
        var kept = File.ReadAllBytes(Path.Combine(app.ContentRoot, "Unit2_1.dat"));

        var fetched = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });
        app.TapOption("3");
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the refusal");
        app.Settle();

        // The message names the book that already holds the dataset, not the one that was tapped.
        Assert.Equal(CatalogueMessages.DatasetsCollide("Kai"), app.Message());
        // No content request at all: the clash is found from the addresses, before anything is
        // fetched.
        Assert.Equal(0, fetched.Hits);
        Assert.Equal("0", app.Row("3").isDownloadedAllData);
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(app.ContentRoot, "Unit2_1.dat")));
        Assert.Contains(app.Log, l => l.StartsWith("Refused the download of book 3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_unit_whose_dataset_name_is_refused_leaves_the_book_not_downloaded()
    {
        // Unit number "1/" makes the book dataset address end in "/": it names no file.
        var book = catalogue.AddBook("2", "Kai", units: 2, wordsPerUnit: 1);
        // Only the second unit is changed. Its number is appended to the book's dataset address,
        // which then ends in "_1/".
        book["units"]![1]!["num"] = "1/";
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();

        app.TapOption("2");
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the end of the download");
        app.Settle();

        Assert.Equal("0", app.Row("2").isDownloadedAllData);
        // The refused address counts as one failed file, which is enough to keep the book from
        // being marked as downloaded.
        Assert.Equal(CatalogueMessages.FilesFailed(1), app.Message());
        Assert.Contains(app.Log, l => l.StartsWith("Refused book dataset address from the catalogue: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_book_larger_than_the_free_space_says_so_and_fetches_nothing()
    {
        // The size is only the text the catalogue states; the files themselves stay small.
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1, downloadSize: "900 TB");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();
        // This checks the premise: on a device with more free space than that, the rest of the
        // test would mean nothing.
        Assert.False(DownloadSpace.Fits(app.Row("2")));

        var fetched = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });
        app.TapOption("2");
        app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the refusal");
        app.Settle();

        // Only the start is compared, up to the size needed, which leaves the rest of the message
        // open.
        Assert.StartsWith("There is not enough free space on this device for this book (it needs 900 TB", app.Message(), StringComparison.Ordinal);
        Assert.Equal(0, fetched.Hits);
        Assert.Equal("0", app.Row("2").isDownloadedAllData);
    }

    [Fact]
    public async Task Links_in_the_data_folder_that_lead_out_of_it_are_never_written_or_deleted_through()
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        catalogue.AddBook("3", "Te Moana", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        // The random part of the name keeps runs on the same machine apart.
        var outside = Path.Combine(Path.GetTempPath(), "pagelume-outside-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        try
        {
            // The app is declared inside the try block, so it is shut down before the finally
            // block deletes the outside folder.
            await using var app = await AppHarness.StartAsync(catalogue.Directory);

            // Book 3's folder is a link out of the data folder before the list is read.
            Directory.CreateDirectory(app.ContentRoot);
            // The link must exist before the shelf opens, because book 3 is refused while the list
            // is read. On Windows, creating symbolic links may need a special right.
            Directory.CreateSymbolicLink(Path.Combine(app.ContentRoot, "Pagelume_3"), outside);
            app.OpenShelfAndSettle();
            Assert.Empty(app.Query<books>("SELECT * FROM books WHERE id = '3'"));
            Assert.Equal(CatalogueMessages.BooksRefused(1), app.Message());

            // Book 2's folder becomes one after the list was read: its pictures and sounds are refused.
            app.Shelf().closeMessagePanel();
            var folder = Path.Combine(app.ContentRoot, "Pagelume_2");
            // The real folder has to go first, since a link cannot be made where a folder exists.
            Directory.Delete(folder, recursive: true);
            Directory.CreateSymbolicLink(folder, outside);
            app.TapOption("2");
            // The earlier message was closed above; left open, it would end this wait at once.
            app.WaitFor(() => app.MessageShown() && !app.LoadingShown(), "the end of the download");
            app.Settle();
            Assert.Equal("0", app.Row("2").isDownloadedAllData);
            // The listing shows both that nothing was written through the link and that the file
            // there is still present.
            Assert.Equal(["keep.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));

            // The start-up sweep removes links in and in place of the downloads folder, never what they point at.
            var incoming = Path.Combine(app.ContentRoot, IncomingFiles.FolderName);
            File.CreateSymbolicLink(Path.Combine(incoming, "x.part"), Path.Combine(outside, "keep.txt"));
            // The sweep returns how many entries it removed. The link goes although it was made a
            // moment ago and KeepPartials would spare a partial file that young.
            Assert.Equal(1, IncomingFiles.Sweep(app.ContentRoot, IncomingFiles.KeepPartials));
            Directory.Delete(incoming, recursive: true);
            Directory.CreateSymbolicLink(incoming, outside);
            IncomingFiles.Sweep(app.ContentRoot, TimeSpan.Zero);
            // Directory.Exists follows links and the outside folder still exists, so false means
            // that the link itself is gone.
            Assert.False(Directory.Exists(incoming));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Each wrong case spoils one value and leaves the other right, so the size and the hash are
    /// each shown to be enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("size", true)]
    [InlineData("sha256", true)]
    [InlineData("both right", false)]
    public async Task Files_are_checked_against_the_sizes_and_hashes_the_details_give(string wrong, bool refused)
    {
        catalogue.AddBook("2", "Kai", units: 1, wordsPerUnit: 1);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.OpenShelfAndSettle();

        // The server's own details answer with a "files" member, as a static export writes it.
        using var http = new HttpClient();
        // Taking the server's own answer gives the same file addresses that the app would receive.
        var details = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync(app.Server!.BaseAddress + "VarnokMediaPlayer/api.php?book=2?time=1"))!.AsObject();
        var sound = (string)details["words"]![0]!["sound"]!;
        var bytes = File.ReadAllBytes(Path.Combine(catalogue.FilesRoot, "2/words/w1_1.mp3"));
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        // Only the sound is listed. The book's other files have no entry, and the case with both
        // values right shows that they download all the same.
        details["files"] = new JsonArray
        {
            new JsonObject
            {
                ["url"] = sound,
                ["size"] = wrong == "size" ? bytes.Length + 1 : bytes.Length,
                ["sha256"] = wrong == "sha256" ? new string('0', 64) : hash,
            },
        };
        // The rule comes after the request above, which therefore got the unaltered answer.
        app.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails, Body = FaultBody.Text(details.ToJsonString()) });

        app.TapOption("2");
        // Success sets the flag and a refusal shows a message, so the wait accepts either end.
        app.WaitFor(() => app.Row("2").isDownloadedAllData == "1" || (app.MessageShown() && !app.LoadingShown()), "the end of the download");
        app.Settle();

        var local = Path.Combine(app.ContentRoot, "Pagelume_2", "w1_1.mp3");
        Assert.Equal(refused ? "0" : "1", app.Row("2").isDownloadedAllData);
        Assert.Equal(!refused, File.Exists(local));
        if (refused)
        {
            Assert.Equal(CatalogueMessages.FilesFailed(1), app.Message());
        }
    }
}
