/*
 * Starts the built program against a temp data folder and a catalogue server hosted by the test,
 * then judges it by exit code, JSON lines on standard output and messages on standard error. Books
 * and Pagelume are the path into ProgramRun.Command, and ProgramRun.Books turns the printed lines
 * into objects keyed by id. The fault tests on an existing shelf first make one healthy run to
 * fill the data folder, then break one thing and run again on the same folder. xUnit builds a new
 * instance per test case, so folder and server are not shared between cases.
 */
using System.Diagnostics;
using System.IO.Compression;
using Pagelume.App.catalogue;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using SQLite;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// The program as a child process on real folders, real file systems and real database locks,
/// through its scriptable commands (which run the app's own loader and shelf): the shelf opens
/// with what is on the device whatever the device does, and says why.
/// </summary>
public sealed class StartupFaultTests : IAsyncLifetime
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    /// <summary>
    /// The random suffix keeps cases and parallel test runs out of each other's data folder, which
    /// the program locks while it runs.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pagelume-startup-" + Guid.NewGuid().ToString("N")[..10]);
    private CatalogueServerHost? server;

    public StartupFaultTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    private string DataDir => Path.Combine(root, "data");

    private string Catalogue => server!.BaseAddress.ToString().TrimEnd('/');

    private static string SampleCatalogue => Path.Combine(RepoPaths.Root, "samples", "catalogue");

    /// <summary>
    /// The assets are looked up beside the built pagelume.dll, so they match the build
    /// configuration under test. Reading this throws FileNotFoundException when the program has not
    /// been built.
    /// </summary>
    private static string PackagedAssets => Path.Combine(Path.GetDirectoryName(RepoPaths.Program)!, "assets");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(root);
        server = await CatalogueServerHost.StartAsync(SampleCatalogue, 0);
    }

    public async Task DisposeAsync()
    {
        await server!.StopAsync();
        try
        {
            // The server is stopped first. A folder that cannot be deleted is left behind, because
            // a cleanup failure should not turn a passed test into a failed one.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs a command to its end and copies its outcome to the test log. A command that outlasts
    /// ProgramRun.CommandTimeout ends in a TimeoutException instead of a result.
    /// </summary>
    private (int Code, List<string> Out, List<string> Err) Pagelume(params string[] args)
    {
        var r = ProgramRun.Command(args);
        output.WriteLine("pagelume " + string.Join(" ", args) + " -> " + r.Code);
        // ALSA lines are left out of the log alone; the returned Err still holds them, so asserts
        // on standard error must tolerate extra lines.
        foreach (var l in r.Err.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)))
        {
            output.WriteLine("  stderr: " + l);
        }

        return r;
    }

    /// <summary>
    /// The data folder is a parameter because the disk tests put it on a mounted file system; extra
    /// options go last.
    /// </summary>
    private (int Code, List<string> Out, List<string> Err) Books(string dataDir, params string[] more) =>
        Pagelume(["books", "--data-dir", dataDir, "--catalogue", Catalogue, .. more]);

    [Fact]
    public void Books_lists_the_shelf_and_download_fetches_a_book_as_its_button_does()
    {
        // This is the first run on an empty folder, yet book 1 already reads as downloaded: its
        // files come from the packaged starter archive, not from a download.
        var (code, stdout, _) = Books(DataDir);
        Assert.Equal(0, code);
        var books = ProgramRun.Books(stdout);
        Assert.Equal(["1", "2", "3"], books.Keys.Order());
        Assert.True((bool)books["1"]["downloaded"]!);
        Assert.False((bool)books["2"]["downloaded"]!);

        // The download command prints the requested book rather than the whole shelf, which
        // Assert.Single relies on.
        var (dcode, dout, derr) = Pagelume("download", "2", "--data-dir", DataDir, "--catalogue", Catalogue);
        Assert.Equal(0, dcode);
        Assert.True((bool)Assert.Single(ProgramRun.Books(dout)).Value["downloaded"]!);
        // The shelf's own progress texts, passed on as they change: more than the start and the end.
        Assert.True(derr.Count(l => l.StartsWith("2: ", StringComparison.Ordinal)) > 2, string.Join("\n", derr));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(DataDir, "Pagelume_2")));

        // An unknown id beside a known one makes the exit code 1, but book 2 is still handled and
        // printed, and id 9 adds no JSON line.
        var (ucode, uout, uerr) = Pagelume("download", "2", "9", "--data-dir", DataDir, "--catalogue", Catalogue);
        Assert.Equal(1, ucode);
        Assert.Contains(uerr, l => l.Contains("No book with the id 9", StringComparison.Ordinal));
        Assert.True((bool)Assert.Single(ProgramRun.Books(uout)).Value["downloaded"]!);
    }

    [Fact]
    public void A_book_list_that_cannot_be_read_prints_the_stored_books_with_the_shelfs_message_and_exits_1()
    {
        // The healthy run stores the book list that the faulty run must fall back on. The fault
        // rule is added afterwards, or there would be no complete list to print.
        Assert.Equal(0, Books(DataDir).Code);
        server!.Faults.Add(new FaultRule { Kind = RequestKind.BookList, Body = FaultBodies.MalformedJson });

        var (code, stdout, stderr) = Books(DataDir);

        Assert.Equal(1, code);
        Assert.Contains(CatalogueMessages.BookListFailed, stderr);
        Assert.Equal(["1", "2", "3"], ProgramRun.Books(stdout).Keys.Order());
    }

    [Fact]
    public void Offline_books_prints_the_stored_books_says_why_and_exits_1()
    {
        Assert.Equal(0, Books(DataDir).Code);
        // Binding to port 0 lets the system pick a free port. Once the listener is stopped nothing
        // answers there, so the program meets a refused connection as it would with no server.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var dead = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var (code, stdout, stderr) = Pagelume("books", "--data-dir", DataDir, "--catalogue", dead);

        Assert.Equal(1, code);
        Assert.Contains(App.content.pagelumeMessages.MESSAGE_NO_NETWORK, stderr);
        Assert.Equal(["1", "2", "3"], ProgramRun.Books(stdout).Keys.Order());
    }

    /// <summary>
    /// The values go straight to libc's kill: 15 is SIGTERM, a normal request to end, and 2 is
    /// SIGINT, what Ctrl+C sends.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_second_start_on_the_folder_says_so_and_a_signal_ends_the_first_while_it_serves_the_sample_catalogue(int signal)
    {
        // No --catalogue: the program serves its sample catalogue itself, as a first run does.
        using var first = ProgramRun.Start("--headless", "--verbose", "--data-dir", DataDir);
        // The second start must wait for this line. Before it, the first process might not yet
        // hold the folder, and the refusal below would depend on timing.
        Assert.True(first.WaitForLine("Shelf ready", TimeSpan.FromSeconds(90)), string.Join("\n", first.Lines));

        var (code, stdout, stderr) = Books(DataDir);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains(stderr, l => l.Contains("Pagelume is already running with the data folder", StringComparison.Ordinal));

        var clock = Stopwatch.StartNew();
        ProgramRun.Signal(first, signal);
        // A null result means the process was still running after 20 seconds. The exit code itself
        // is logged but not asserted, since the point is that the signal ends the process.
        var exit = first.WaitForExit(TimeSpan.FromSeconds(20));
        output.WriteLine("signal " + signal + ": ended after " + clock.Elapsed.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms with " + exit);
        Assert.NotNull(exit);

        // The lock went with the process.
        Assert.Equal(0, Books(DataDir).Code);
    }

    [Fact]
    public void A_database_locked_by_another_program_is_waited_out_and_the_shelf_comes_back_when_it_is_free()
    {
        Assert.Equal(0, Books(DataDir).Code);
        using var holder = new SQLiteConnection(Path.Combine(DataDir, "pagelumeDatabase.db"), SQLiteOpenFlags.ReadWrite);
        // The transaction stays open while the child starts, so the child meets a locked database.
        // Setting each name to itself makes it a real write that leaves the data as it was.
        holder.Execute("BEGIN EXCLUSIVE");
        holder.Execute("UPDATE books SET name = name");

        // Start is used instead of Books because Books blocks until the child exits, and the child
        // is waiting for a lock that this test releases further down.
        using var run = ProgramRun.Start("books", "--data-dir", DataDir, "--catalogue", Catalogue);
        // The lines of a ChildRun carry the prefix "stderr " for standard error, so the awaited
        // text needs it too. Seeing the message before COMMIT proves that the child ran into the
        // lock.
        Assert.True(
            run.WaitForLine("stderr " + App.content.pagelumeMessages.MESSAGE_DATABASE_LOCKED, TimeSpan.FromSeconds(60)),
            string.Join("\n", run.Lines));
        holder.Execute("COMMIT");

        Assert.Equal(0, run.WaitForExit(ProgramRun.CommandTimeout));
        Assert.Equal(["1", "2", "3"], ProgramRun.Books(ProgramRun.Stdout(run)).Keys.Order());
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_shelf_opens_with_the_books_on_the_device_and_says_downloads_are_paused()
    {
        // 64L << 20 is 67,108,864 bytes (64 MiB), room enough for a complete first start before
        // the disk is filled.
        using var disk = SmallDisk.Mount(64L << 20);
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, Books(data).Code);
        disk.Fill();

        var (code, stdout, stderr) = Books(data);
        Assert.Equal(1, code);
        Assert.Contains(stderr, l => l.StartsWith("The disk is full: downloads are paused", StringComparison.Ordinal));
        var books = ProgramRun.Books(stdout);
        Assert.Equal(["1", "2", "3"], books.Keys.Order());
        Assert.True((bool)books["1"]["downloaded"]!);

        var (dcode, _, derr) = Pagelume("download", "2", "--data-dir", data, "--catalogue", Catalogue);
        Assert.Equal(1, dcode);
        Assert.Contains(derr, l => l.Contains("The disk is full", StringComparison.Ordinal));

        // The filler lies beside the data folder, not in it, so deleting it gives the space back
        // without touching the program's files. The same folder must then work again with exit
        // code 0.
        File.Delete(Path.Combine(disk.Path, "filler.bin"));
        Assert.Equal(0, Books(data).Code);
    }

    [SmallDiskFact]
    public void On_a_read_only_data_folder_the_shelf_opens_with_the_books_on_the_device_and_says_why_nothing_comes()
    {
        using var disk = SmallDisk.Mount(64L << 20);
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, Books(data).Code);
        // Linux refuses a read-only remount while a file is open for writing. That holds here
        // because Books returns after the child has exited.
        disk.ReadOnly(true);

        var (code, stdout, stderr) = Books(data);

        // Made writable before the asserts, so the disk is back in its normal state even when one
        // of them throws.
        disk.ReadOnly(false);
        Assert.Equal(1, code);
        Assert.Contains(stderr, l => l.StartsWith("The data folder is read-only: downloads are paused", StringComparison.Ordinal));
        var books = ProgramRun.Books(stdout);
        Assert.Equal(["1", "2", "3"], books.Keys.Order());
        Assert.True((bool)books["1"]["downloaded"]!);
    }

    [SmallDiskFact]
    public void A_first_start_on_a_disk_too_small_for_the_starter_never_stores_the_starter_book_as_downloaded()
    {
        using var disk = SmallDisk.Mount(2L << 20);
        var data = Path.Combine(disk.Path, "data");

        // The archive does not fit: the starter book reads as not downloaded and the shelf says why.
        var (_, stdout, stderr) = Books(data);
        // Either message will do, because the space can run out at different steps of the first
        // start. The exit code is ignored for the same reason.
        Assert.Contains(stderr, l => l.Contains("could not be installed", StringComparison.Ordinal) || l.Contains("The disk is full", StringComparison.Ordinal));
        Assert.DoesNotContain(ProgramRun.Books(stdout).Values, b => (bool)b["downloaded"]!);
        // Checks the stored database row as well as the printed output, since a wrong flag there
        // would mislead later starts.
        AssertStarterBookTrue(data);

        // With room again the shelf's own download brings the book whole.
        disk.Resize(128L << 20);
        var (again, againOut, _) = Pagelume("download", "1", "--data-dir", data, "--catalogue", Catalogue);
        Assert.Equal(0, again);
        Assert.True((bool)Assert.Single(ProgramRun.Books(againOut)).Value["downloaded"]!);
    }

    /// <summary>
    /// Each row holds a label, the damage done to a copy of the assets folder, and a part of the
    /// message expected on standard error. The trigger and missing column rows keep a valid SQLite
    /// file, so they show that the schema is checked and not just the file format.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenAssets => new()
    {
        { "database missing", a => File.Delete(Path.Combine(a, "pagelumeDatabase.db")), "The app's starter book list could not be used (it is missing)" },
        { "database not SQLite", a => File.WriteAllText(Path.Combine(a, "pagelumeDatabase.db"), new string('x', 4096)), "The app's starter book list could not be used (it is not a database)" },
        { "database with a trigger", a => Sql(a, "CREATE TRIGGER wipe AFTER UPDATE ON books BEGIN DELETE FROM words; END"), "(it holds trigger wipe)" },
        { "database missing a column", a => Sql(a, "ALTER TABLE books DROP COLUMN isNeedUpdate"), "(its table books has no column isNeedUpdate)" },
        { "archive missing", a => File.Delete(Path.Combine(a, "ARAssets.zip")), "The starter book's files could not be installed (it is missing)" },
        { "archive cut", a => Cut(Path.Combine(a, "ARAssets.zip")), "The starter book's files could not be installed" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void Broken_package_assets_give_a_message_and_a_shelf_filled_from_the_catalogue(string what, Action<string> breakIt, string message)
    {
        // The label serves to name the case in the test report.
        _ = what;
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        // The damage is done to a copy, because the packaged assets belong to the build that the
        // other tests run.
        foreach (var f in Directory.GetFiles(PackagedAssets))
        {
            File.Copy(f, Path.Combine(assets, Path.GetFileName(f)));
        }

        breakIt(assets);

        var (code, stdout, stderr) = Books(DataDir, "--assets-dir", assets);

        // Broken assets give a message but still exit code 0, unlike a full disk or an unreadable
        // list, because the catalogue can fill the shelf.
        Assert.Equal(0, code);
        Assert.Contains(stderr, l => l.Contains(message, StringComparison.Ordinal));
        var books = ProgramRun.Books(stdout);
        Assert.Equal(["1", "2", "3"], books.Keys.Order());
        Assert.DoesNotContain(books.Values, b => (bool)b["downloaded"]!);
        AssertStarterBookTrue(DataDir);
    }

    // The starter book reads downloaded only when every file the starter archive brings is on disk.
    private static void AssertStarterBookTrue(string dataDir)
    {
        var db = Path.Combine(dataDir, "pagelumeDatabase.db");
        // With no database nothing claims that the book is downloaded, so there is nothing to
        // disprove. The check runs one way: a book not marked "1" passes too.
        if (!File.Exists(db))
        {
            return;
        }

        using var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadOnly);
        if (c.ExecuteScalar<string?>("SELECT isDownloadedAllData FROM books WHERE id = '1'") != "1")
        {
            return;
        }

        // Compares with the packaged archive, not the damaged copy, so the reference list of files
        // is complete.
        using var zip = ZipFile.OpenRead(Path.Combine(PackagedAssets, "ARAssets.zip"));
        foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
        {
            // Entry names are relative to the data folder, and e.Length is the uncompressed size.
            // A file cut short by a full disk therefore fails here; contents of equal length are
            // not compared.
            var file = new FileInfo(Path.Combine(dataDir, e.FullName));
            Assert.True(file.Exists && file.Length == e.Length, "book 1 reads downloaded but " + e.FullName + " is not whole");
        }
    }

    private static void Sql(string assets, string sql)
    {
        using var c = new SQLiteConnection(Path.Combine(assets, "pagelumeDatabase.db"), SQLiteOpenFlags.ReadWrite);
        c.Execute(sql);
    }

    private static void Cut(string path)
    {
        // Keeps the first half, for example 500 of 1001 bytes. A zip's directory of entries is at
        // its end, so the cut file can no longer be opened as an archive.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }
}
