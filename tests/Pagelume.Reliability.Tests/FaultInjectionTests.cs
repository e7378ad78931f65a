/*
 * Drives the app's shelf through faulty server answers and checks that it recovers. Each test gets
 * a harness from DeviceWithBookOne, takes a snapshot, makes the server misbehave, acts on the
 * shelf and lets Settle run frames until the work ends. The snapshot is then compared, the server
 * is put right, and Retry must bring book 2 down byte for byte. The snapshot has to come after
 * book 1 is complete and before the fault, or the comparison proves nothing. The app keeps static
 * state, so the class sits in an xunit collection, whose tests do not run in parallel with each
 * other.
 */
using Pagelume.App.catalogue;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// The real shelf on the headless host against the real catalogue server on loopback with its
/// fault rules. A device has book 1 downloaded; then the book list, the details of book 2 or its
/// content files go wrong. After each fault the app still steps frames, book 1's files and rows are
/// untouched, nothing lies outside the content root, the shelf shows a message, and once the
/// server behaves a retry downloads book 2 completely.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class FaultInjectionTests : IDisposable
{
    private const long HundredMegabytes = 100L * 1024 * 1024;

    /// <summary>
    /// xunit builds a new instance of the class for each test case, so no case sees another's
    /// catalogue files.
    /// </summary>
    private readonly CatalogueBuilder catalogue = new();

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    /// <summary>
    /// The catalogue must be written before a test body runs, because DeviceWithBookOne starts the
    /// server on its directory and Retry later compares the downloads with the same files.
    /// </summary>
    public FaultInjectionTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        catalogue.AddBook("1", "Ngā Manu", units: 2, wordsPerUnit: 2);
        catalogue.AddBook("2", "Kai", units: 4, wordsPerUnit: 3, fileBytes: 6000);
        catalogue.Write();
    }

    /// <summary>
    /// Selects the action that provokes the fault, and whether Retry has to open the shelf again
    /// before it taps book 2.
    /// </summary>
    public enum Stage
    {
        BookList,
        Details,
        Content,
    }

    /// <summary>
    /// Each row holds a factory rather than a rule, so a case adds a new rule whose Hits belong to
    /// that run. The last column is matched as a part of the shelf's message, so "refused" may
    /// stand anywhere in it.
    /// </summary>
    public static TheoryData<string, Stage, Func<FaultRule>, string> Faults => new()
    {
        { "book list: malformed JSON", Stage.BookList, () => Api(RequestKind.BookList, FaultBodies.MalformedJson), CatalogueMessages.BookListFailed },
        { "book list: not JSON at all", Stage.BookList, () => Api(RequestKind.BookList, FaultBodies.NotJson), CatalogueMessages.BookListFailed },
        { "book list: wrong shape", Stage.BookList, () => Api(RequestKind.BookList, FaultBodies.WrongShape), CatalogueMessages.BookListFailed },
        { "book list: 100 MB", Stage.BookList, () => Api(RequestKind.BookList, FaultBodies.HugeBookList(HundredMegabytes)), CatalogueMessages.BookListFailed },
        { "book list: nested 100000 deep", Stage.BookList, () => Api(RequestKind.BookList, Deep("books")), CatalogueMessages.BookListFailed },
        { "details: malformed JSON", Stage.Details, () => Api(RequestKind.BookDetails, FaultBody.Text("{\"units\":[{\"id\":\"1\",\"bo")), "Could not get the book's details" },
        { "details: wrong shape", Stage.Details, () => Api(RequestKind.BookDetails, FaultBodies.WrongShape), "Could not get the book's details" },
        { "details: 100 MB", Stage.Details, () => Api(RequestKind.BookDetails, FaultBodies.HugeDetails(HundredMegabytes)), "Could not get the book's details" },
        { "details: nested 100000 deep", Stage.Details, () => Api(RequestKind.BookDetails, Deep("units")), "Could not get the book's details" },
        { "details: hostile ids and paths", Stage.Details, () => Api(RequestKind.BookDetails, FaultBodies.HostileDetails), "refused" },
        { "content: 10% answer 500", Stage.Content, () => Files(new FaultRule { Kind = RequestKind.Content, Path = "/files/2/", Probability = 0.1, StatusCode = 500 }), "failed to download" },
        { "content: 10% truncated", Stage.Content, () => Files(new FaultRule { Kind = RequestKind.Content, Path = "/files/2/", Probability = 0.1, TruncateAfterBytes = 100 }), "failed to download" },
        { "content: 10% stall", Stage.Content, () => Files(new FaultRule { Kind = RequestKind.Content, Path = "/files/2/", Probability = 0.1, Stall = true, MaxHits = 1 }), "failed to download" },
    };

    /// <summary>
    /// By now the test's await using has ended the app and its server, so the catalogue goes after
    /// its users.
    /// </summary>
    public void Dispose() => catalogue.Dispose();

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task After_the_fault_the_app_runs_keeps_what_was_downloaded_says_so_and_a_retry_completes_the_book(
        string what, Stage stage, Func<FaultRule> fault, string message)
    {
        _ = what;
        await using var app = await DeviceWithBookOne();
        // The run made ambient inside the awaited helper does not reach this flow, so it is set
        // again here.
        app.Activate();
        var before = DeviceSnapshot.Take(app);
        // Added only now, so that the download of book 1 during setup never meets the fault.
        var rule = app.Faults.Add(fault());

        // Opening the shelf requests the book list; the other two stages need a tap on book 2.
        if (stage == Stage.BookList)
        {
            app.OpenShelfAndSettle();
        }
        else
        {
            app.TapOption("2");
            Settle(app);
        }

        // A rule with Probability 0.1 could miss every request, and the checks below would then
        // say nothing about the fault.
        Assert.True(rule.Hits > 0, "the fault never fired");
        output.WriteLine(what + ": fired " + rule.Hits + " times; shelf says: " + app.Message());
        Assert.True(app.MessageShown(), "no message after: " + what);
        Assert.Contains(message, app.Message());
        AssertStillRunning(app);
        before.AssertKept(app);
        Assert.NotEqual("1", app.Row("2").isDownloadedAllData);

        app.Faults.Clear();
        Retry(app, stage);
        before.AssertKept(app);
    }

    [Fact]
    public async Task A_book_list_of_hostile_ids_stores_none_of_them_writes_nothing_outside_the_content_root_and_says_so()
    {
        await using var app = await DeviceWithBookOne();
        app.Activate();
        var before = DeviceSnapshot.Take(app);
        app.Faults.Add(Api(RequestKind.BookList, FaultBodies.HostileBookList));

        app.OpenShelfAndSettle();

        AssertStillRunning(app);
        before.AssertKept(app);
        // Comparing the whole ordered list also catches a duplicate or a reordered row, not just a
        // foreign id.
        Assert.Equal(["1", "2"], app.Query<App.content.books>("SELECT * FROM books ORDER BY booksIndex").Select(b => b.id));
        Assert.Contains(app.Log, l => l.StartsWith("Refused book ../../outside", StringComparison.Ordinal));

        // The list stops at its book whose version is no 32-bit number; the shelf says so.
        Assert.True(app.MessageShown());
        Assert.Equal(CatalogueMessages.BookListFailed, app.Message());

        app.Faults.Clear();
        Retry(app, Stage.BookList);
        before.AssertKept(app);
    }

    [Fact]
    public async Task The_server_stopping_in_the_middle_of_a_download_leaves_a_message_and_the_download_completes_when_it_is_back()
    {
        await using var app = await DeviceWithBookOne();
        app.Activate();
        var before = DeviceSnapshot.Take(app);
        // The app's addresses keep pointing at this port, so the second server must listen on the
        // same one.
        var port = app.Server!.BaseAddress.Port;
        // Slows each content file of book 2, so that files are still outstanding when the server
        // stops.
        app.Faults.Add(new FaultRule { Kind = RequestKind.Content, Path = "/files/2/", DelayMs = 100 });

        app.TapOption("2");
        // Waiting for this file proves the download is under way; stopping earlier could test a
        // refused start instead.
        app.WaitFor(() => File.Exists(Path.Combine(app.ContentRoot, "Book2_1.dat")), "the first unit of book 2");
        await app.Server.StopAsync();
        app.Activate();
        Settle(app);

        Assert.True(app.MessageShown());
        AssertStillRunning(app);
        before.AssertKept(app);
        Assert.NotEqual("1", app.Row("2").isDownloadedAllData);

        // Started without fault rules, so the delay does not apply to the retry.
        await using var again = await CatalogueServerHost.StartAsync(catalogue.Directory, port);
        app.Activate();
        Retry(app, Stage.Content);
        before.AssertKept(app);
    }

    private static FaultRule Api(RequestKind kind, FaultBody body) => new() { Kind = kind, Body = body };

    private static FaultRule Files(FaultRule rule) => rule;

    /// <summary>
    /// Deep("books") gives {"books":[[…]]} with 100,000 opening and as many closing brackets: the
    /// JSON is balanced, and only its depth is unusual.
    /// </summary>
    private static FaultBody Deep(string member) =>
        FaultBody.Text("{\"" + member + "\":" + new string('[', 100_000) + new string(']', 100_000) + "}");

    // A device that has downloaded book 1 (and listed book 2) from a well-behaved server.
    private async Task<AppHarness> DeviceWithBookOne()
    {
        var app = await AppHarness.StartAsync(catalogue.Directory, new FaultOptions(seed: 11));
        // The caller's await using owns the harness only once it is returned, so a failure in here
        // has to dispose it. The log lines are read before that.
        try
        {
            app.Activate();
            app.OpenShelfAndSettle();
            app.TapOption("1");
            app.WaitFor(() => app.Row("1").isDownloadedAllData == "1", "book 1 to download");
            Settle(app);
            return app;
        }
        catch (TimeoutException e)
        {
            var log = string.Join("\n", app.Log.TakeLast(40));
            await app.DisposeAsync();
            throw new TimeoutException(e.Message + "\n" + log, e);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    // Runs the app until its work is done: a message on show, or no panel up and nothing running;
    // and no delayed call or details sync left either way. A stalled file holds its unit until the
    // 10-second watch (app time) gives it up, and its request may stay open after that.
    private static void Settle(AppHarness app, Func<bool>? done = null) =>
        app.WaitFor(() =>
        {
            // The condition itself moves the app on by half a second, so 20 checks cover the 10
            // seconds of the watch.
            app.Pass(0.5);
            var quiet = app.Host.Stage.Scheduler.Count == 0 && !App.content.pagelumeConstants.isCurrentlyUpdatingData;
            // A true result from done excuses only tasks that are still open; the loading panel
            // must be gone and the scheduler empty all the same.
            return quiet && (app.MessageShown() || (!app.LoadingShown() && (app.Host.Stage.Tasks.Count == 0 || done?.Invoke() == true)));
        }, "the shelf to settle after the fault");

    /// <summary>
    /// Steps exactly 30 frames and expects the counter to follow, for example from 500 to 530; a
    /// failure that was only logged is caught by the second check.
    /// </summary>
    private static void AssertStillRunning(AppHarness app)
    {
        var frames = app.Host.Stage.Clock.FrameCount;
        app.Host.Step(30);
        Assert.Equal(frames + 30, app.Host.Stage.Clock.FrameCount);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Unhandled failure", StringComparison.Ordinal));
    }

    // Taps again once the server behaves; book 2 then comes down whole.
    private void Retry(AppHarness app, Stage stage)
    {
        // After a list fault the shelf has to fetch the list again; after the others book 2 can be
        // tapped at once.
        if (stage == Stage.BookList)
        {
            app.OpenShelfAndSettle();
        }

        app.TapOption("2");
        try
        {
            app.WaitFor(() => app.Row("2").isDownloadedAllData == "1", "the retried download of book 2");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", app.Log.TakeLast(30)), e);
        }

        // A request stalled by the earlier fault may still be open, so open tasks do not hold up
        // this wait.
        Settle(app, () => true);
        foreach (var rel in catalogue.FilesOf("2"))
        {
            var name = Path.GetFileName(rel);
            // Files under /targets/ land directly in the content root, as Book2_1.dat does; the
            // others go into the book's own folder, Pagelume_2.
            var local = rel.Contains("/targets/", StringComparison.Ordinal)
                ? Path.Combine(app.ContentRoot, name)
                : Path.Combine(app.ContentRoot, "Pagelume_2", name);
            Assert.True(File.Exists(local), "missing after the retry: " + rel);
            // A file cut short by the fault would pass the existence check, so the bytes are
            // compared too.
            Assert.Equal(File.ReadAllBytes(Path.Combine(catalogue.FilesRoot, rel)), File.ReadAllBytes(local));
        }

        AssertStillRunning(app);
    }
}
