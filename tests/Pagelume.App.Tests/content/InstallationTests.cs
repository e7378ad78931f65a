/*
 * Checks what opening a DataService does to the files of an installation: when the packaged
 * database and archive are installed, when the local database is kept, and what happens when
 * either side is missing or damaged. The constructor supplies a package whose book 1 is called
 * "Starter", while tests put a local database with a book 1 called "Local" in place, so the name
 * read back tells which file is in use. Opening the service is itself the step under test, so
 * local files must be prepared before it. The version comparison depends on a process-wide start
 * flag, which each sandbox resets and which NewRun resets again to imitate a restart.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.content;

/// <summary>The first service of a run: installing the package assets and checking the installed version.</summary>
[Collection(AppSharedState.Name)]
public sealed class InstallationTests : IDisposable
{
    private readonly ContentSandbox box = new(version: "2.3.0");

    public InstallationTests()
    {
        TestDatabase.Create(box.PackagedDatabase, box.Version, c =>
            c.Execute("INSERT INTO books (id, name, isDownloadedAllData) VALUES ('1', 'Starter', '1')"));
        // The archive covers a file in a book folder, one in nested folders that have to be
        // created, and one directly in the content root.
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(
            ("Pagelume_1/cat.png", "cat picture"),
            ("a/b/c.png", "deep"),
            ("book_1.dat", "target data")));
        // Starting from 1 makes it visible that opening the service sets the value back to 0.
        box.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 1);
    }

    public void Dispose() => box.Dispose();

    private string Content(string relative) => File.ReadAllText(Path.Combine(box.Persistent, relative));

    /// <summary>
    /// Must run before the first service opens, or the package would already be installed.
    /// </summary>
    private void PutLocalDatabase(string? version, string bookName = "Local") =>
        TestDatabase.Create(box.LocalDatabase, version, c =>
            c.Execute("INSERT INTO books (id, name) VALUES ('1', ?)", bookName));

    /// <summary>
    /// This is more than a read: it opens a service, which may install or replace the database
    /// first, and closes it again so that the file can be compared or changed afterwards.
    /// </summary>
    private string? BookName()
    {
        using var s = box.Open();
        return s.getBookExist("1").Single().name;
    }

    [Fact]
    public void First_start_installs_database_and_archive()
    {
        using (var s = box.Open())
        {
            Assert.Equal("Starter", s.GetAllBooks().Single().name);
        }

        // Equal bytes show that the packaged file was copied whole and that opening and reading it
        // changed nothing.
        Assert.Equal(File.ReadAllBytes(box.PackagedDatabase), File.ReadAllBytes(box.LocalDatabase));
        Assert.Equal("cat picture", Content("Pagelume_1/cat.png"));
        Assert.Equal("deep", Content("a/b/c.png"));
        Assert.Equal("target data", Content("book_1.dat"));
        Assert.Equal(0, box.Settings.GetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA));
        Assert.False(pagelumeConstants.isAppStart);
        Assert.Contains("Unzip DONE!", box.Log);
    }

    [Fact]
    public void A_current_database_is_kept_with_its_changes()
    {
        PutLocalDatabase(box.Version);

        Assert.Equal("Local", BookName());
        // The archive holds this file, so its absence shows that the archive was not unpacked
        // either.
        Assert.False(File.Exists(Path.Combine(box.Persistent, "book_1.dat")));
        Assert.Contains("database is updated to latest", box.Log);
        Assert.Equal(0, box.Settings.GetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA));
        Assert.False(pagelumeConstants.isAppStart);
    }

    [Fact]
    public void Another_version_reinstalls_both_and_keeps_downloaded_files()
    {
        // 2.2.0 differs from the app's 2.3.0, which is enough to trigger the installation.
        PutLocalDatabase("2.2.0");
        Directory.CreateDirectory(Path.Combine(box.Persistent, "Pagelume_9"));
        File.WriteAllText(Path.Combine(box.Persistent, "Pagelume_9/owl.png"), "downloaded");
        // The archive contains the same path, so this file is overwritten, while owl.png is not in
        // the archive and stays.
        File.WriteAllText(Path.Combine(box.Persistent, "book_1.dat"), "older target");

        Assert.Equal("Starter", BookName());
        Assert.Equal(File.ReadAllBytes(box.PackagedDatabase), File.ReadAllBytes(box.LocalDatabase));
        Assert.Equal("target data", Content("book_1.dat"));
        Assert.Equal("downloaded", Content("Pagelume_9/owl.png"));
    }

    /// <summary>
    /// Each case gives the change to a database made as 1.0, the app's version and whether the
    /// package replaces it. With the row deleted, the version reads as 1.0: an app 2.3.0 differs
    /// and replaces the file, an app 1.0 keeps it. A row holding NULL is not a missing row, so it
    /// does not count as 1.0 and is replaced even for an app 1.0.
    /// </summary>
    public static TheoryData<string, string, bool> MissingVersionCases => new()
    {
        { "DROP TABLE appinfo", "2.3.0", true },
        { "DROP TABLE appinfo", "1.0", false },
        { "ALTER TABLE appinfo RENAME COLUMN app_version TO App_Version", "2.3.0", true },
        { "ALTER TABLE appinfo RENAME COLUMN app_version TO App_Version", "1.0", false },
        { "DELETE FROM appinfo", "2.3.0", true },
        { "DELETE FROM appinfo", "1.0", false },
        { "UPDATE appinfo SET app_version = NULL", "1.0", true },
    };

    // A missing table, column or row counts as version "1.0"; the column name must match exactly.
    [Theory]
    [MemberData(nameof(MissingVersionCases))]
    public void A_database_without_a_version_counts_as_1_0(string change, string appVersion, bool replaced)
    {
        // This sandbox is made after the one of the class and becomes the current run, so the
        // service works on its folders.
        using var run = new ContentSandbox(version: appVersion);
        TestDatabase.Create(run.PackagedDatabase, appVersion, c => c.Execute("INSERT INTO books (id, name) VALUES ('1', 'Starter')"));
        File.WriteAllBytes(run.PackagedArchive, TestArchive.Of(("x.txt", "x")));
        TestDatabase.Create(run.LocalDatabase, "1.0", c => c.Execute("INSERT INTO books (id, name) VALUES ('1', 'Local')"));
        TestDatabase.Execute(run.LocalDatabase, change);

        using var s = run.Open();
        Assert.Equal(replaced ? "Starter" : "Local", s.getBookExist("1").Single().name);
        // Archive and database are installed together or not at all, so the unpacked file must
        // follow the same decision.
        Assert.Equal(replaced, File.Exists(Path.Combine(run.Persistent, "x.txt")));
    }

    [Fact]
    public void Only_the_first_service_of_a_run_compares_versions()
    {
        // A version that is no number shows that any different text counts, not just a lower
        // version.
        PutLocalDatabase("old");
        Assert.Equal("Starter", BookName());

        // The file now looks outdated again, but the start flag was cleared by the service above,
        // so the changed book is still there at the next opening.
        TestDatabase.Execute(box.LocalDatabase, "UPDATE appinfo SET app_version = 'old'");
        TestDatabase.Execute(box.LocalDatabase, "UPDATE books SET name = 'Changed'");
        Assert.Equal("Changed", BookName());

        // The flag is set again while the files stay, so the next service compares "old" with
        // 2.3.0 and installs the package.
        ContentSandbox.NewRun();
        Assert.Equal("Starter", BookName());
    }

    [Fact]
    public void A_database_deleted_while_running_is_installed_again()
    {
        PutLocalDatabase(box.Version);
        // This first opening also clears the start flag, so the later installation can only be
        // caused by the missing file.
        Assert.Equal("Local", BookName());

        File.Delete(box.LocalDatabase);
        box.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 1);
        Assert.Equal("Starter", BookName());
        Assert.Equal("deep", Content("a/b/c.png"));
        Assert.Equal(0, box.Settings.GetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA));
    }

    /// <summary>
    /// The random bytes come from a fixed formula, so each run sees the same file. The last case is
    /// 16 bytes of signature and 84 zeros, which is the full 100-byte length of an SQLite header
    /// with nothing valid after the signature.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "text", "this is a list of books, not a database\n"u8.ToArray() },
        { "random", Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[84]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_database_is_replaced_by_the_packaged_one(string what, byte[] bytes)
    {
        File.WriteAllBytes(box.LocalDatabase, bytes);

        Assert.True(BookName() == "Starter", what);
        Assert.Contains(box.Log, l => l.StartsWith("Local database is damaged", StringComparison.Ordinal));
        Assert.Equal("cat picture", Content("Pagelume_1/cat.png"));

        // Fixed for good: the next run finds a current database.
        ContentSandbox.NewRun();
        Assert.Equal("Starter", BookName());
        Assert.Contains("database is updated to latest", box.Log);
    }

    [Fact]
    public void A_stale_journal_of_the_old_file_is_not_rolled_into_the_new_one()
    {
        PutLocalDatabase("2.2.0");
        // SQLite looks for a rollback journal under the database's name with "-journal" added, so
        // one left from the old file would be taken as belonging to the new one.
        File.WriteAllBytes(box.LocalDatabase + "-journal", new byte[4096]);

        Assert.Equal("Starter", BookName());
        Assert.False(File.Exists(box.LocalDatabase + "-journal"));
    }

    [Fact]
    public void Missing_package_assets_give_an_empty_book_list_and_a_notice_but_no_crash()
    {
        // The constructor has put both assets in place, so they are removed before the first
        // service opens.
        File.Delete(box.PackagedDatabase);
        File.Delete(box.PackagedArchive);

        using var s = box.Open();
        Assert.Contains(box.Log, l => l.StartsWith("Package asset unreadable: pagelumeDatabase.db", StringComparison.Ordinal));
        Assert.Empty(s.GetAllBooks());
        // The empty database made in place of the packaged one carries the app's version, so it
        // has the one appinfo row that the version check reads.
        Assert.Equal(box.Version, s.getAppData().Single().app_version);
        // Each missing asset gives its own notice, and the text names the reason in brackets.
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.StartsWith("The app's starter book list could not be used (it is missing)", StringComparison.Ordinal));
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.StartsWith("The starter book's files could not be installed (it is missing)", StringComparison.Ordinal));
    }
}
