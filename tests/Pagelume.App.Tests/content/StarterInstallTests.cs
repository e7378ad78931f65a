/*
 * Runs the start-up installation on real files and checks what the reader ends up with. The
 * constructor makes a packaged database of version 2.0.0; a test then arranges the packaged
 * archive and, if needed, an older installed database or book files. The first box.Open, often
 * made through Book, does the installing, so everything must be arranged before it and notices can
 * be read only after it. Results are read from the database rows, the persistent folder,
 * STARTUP_NOTICES and the log.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.App.Tests.content;

/// <summary>
/// The starter installation is all or nothing, and an app update keeps the reader's books: real
/// database files and archives in a temp installation.
/// </summary>
[Collection(AppSharedState.Name)]
public sealed class StarterInstallTests : IDisposable
{
    /// <summary>
    /// The last part of the address is the file name looked for in the book's folder: cat.png for
    /// book 1 is Pagelume_1/cat.png.
    /// </summary>
    private const string Picture = "http://127.0.0.1:9/files/1/cat.png";
    private const string OwlPicture = "http://127.0.0.1:9/files/9/owl.png";

    private readonly ContentSandbox box = new(version: "2.0.0");

    /// <summary>
    /// The packaged row claims to be downloaded, so a "0" read back later can only come from the
    /// installation checking the book's files.
    /// </summary>
    public StarterInstallTests() =>
        TestDatabase.Create(box.PackagedDatabase, box.Version, c => AddBook(c, "1", "Starter", downloaded: true, Picture));

    public void Dispose() => box.Dispose();

    /// <summary>
    /// Adds a book with one unit and one word, whose picture is the one file the book needs. The
    /// ids u1 and w1 are the same for every book, so a lookup must also give the book id.
    /// </summary>
    private static void AddBook(SQLiteConnection c, string id, string name, bool downloaded, string picture)
    {
        c.Execute("INSERT INTO books (id, name, version, isDownloadedAllData, isNeedUpdate) VALUES (?, ?, '1', ?, '0')", id, name, downloaded ? "1" : "0");
        c.Execute("INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES ('u1', '1', 'Wāhanga', 'Unit', ?, '', 1)", id);
        c.Execute("INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES ('w1', 'ngeru', 'cat', ?, '', ?, 'u1', '0', '', '1', 1)", picture, id);
    }

    /// <summary>
    /// A zip keeps its directory at the end, so the first half alone cannot be read as an archive.
    /// </summary>
    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    /// <summary>
    /// Opens the database anew, so the first call in a run also triggers the installation. Single
    /// fails the test if the id is missing or stored twice.
    /// </summary>
    private books Book(string id)
    {
        using var s = box.Open();
        return s.getBookExist(id).Single();
    }

    /// <summary>
    /// The first three archives cannot be read at all. The last is a valid zip that lacks
    /// Pagelume_1/cat.png, which shows that the book is judged by its files and not by whether
    /// unzipping succeeded.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenArchives => new()
    {
        { "missing", null },
        { "cut in half", Half(TestArchive.Of(("Pagelume_1/cat.png", new string('c', 5000)), ("Pagelume_1/dog.png", "dog"))) },
        { "not a zip", "PK but not really"u8.ToArray() },
        { "without the book's file", TestArchive.Of(("other.png", "x")) },
    };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_starter_archive_that_does_not_install_leaves_the_starter_book_not_downloaded(string what, byte[]? archive)
    {
        if (archive is null)
        {
            File.Delete(box.PackagedArchive);
        }
        else
        {
            File.WriteAllBytes(box.PackagedArchive, archive);
        }

        // Book must run before the notices are read, since opening the database fills them. The
        // case name is the failure message.
        Assert.True(Book("1").isDownloadedAllData == "0", what);
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.Contains("not complete", StringComparison.Ordinal));
    }

    [Fact]
    public void A_whole_starter_archive_leaves_the_starter_book_downloaded_and_no_notice()
    {
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));

        Assert.Equal("1", Book("1").isDownloadedAllData);
        Assert.Empty(pagelumeConstants.STARTUP_NOTICES);
    }

    [Fact]
    public void A_new_app_version_keeps_the_readers_downloaded_books_and_their_files()
    {
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "new cat")));
        // Version 1.0.0 is older than the packaged 2.0.0, so opening replaces this database and
        // merges it. Book 1 is in both, book 9 is downloaded only here, and book 5 is merely
        // listed, so each takes a different path.
        TestDatabase.Create(box.LocalDatabase, "1.0.0", c =>
        {
            AddBook(c, "1", "Starter (old)", downloaded: true, Picture);
            AddBook(c, "9", "Ngā Ruru", downloaded: true, OwlPicture);
            c.Execute("INSERT INTO books (id, name, version, isDownloadedAllData) VALUES ('5', 'Listed only', '3', '0')");
        });
        // Book 9 needs its picture on disk; without it the carried book would read as not
        // downloaded.
        Directory.CreateDirectory(Path.Combine(box.Persistent, "Pagelume_9"));
        File.WriteAllText(Path.Combine(box.Persistent, "Pagelume_9", "owl.png"), "downloaded owl");

        using (var s = box.Open())
        {
            // The starter's own book comes from the new database (its files were just installed).
            Assert.Equal("Starter", s.getBookExist("1").Single().name);
            var owl = s.getBookExist("9").Single();
            Assert.Equal(("Ngā Ruru", "1"), (owl.name, owl.isDownloadedAllData));
            // The book's words must come over with its row, or the book would be listed but have
            // nothing to show.
            Assert.Equal("ngeru", s.getWordsByBookUnit("9", "u1").Single().la_word);
            Assert.Equal("Listed only", s.getBookExist("5").Single().name);
            Assert.Equal("2.0.0", s.getAppData().Single().app_version);
        }

        Assert.Equal("downloaded owl", File.ReadAllText(Path.Combine(box.Persistent, "Pagelume_9", "owl.png")));
        Assert.Empty(pagelumeConstants.STARTUP_NOTICES);

        // The next start finds a current database and keeps it.
        ContentSandbox.NewRun();
        // The installed database now has the app's version, so this second start must not merge or
        // replace again; the log line below confirms that it took the short path.
        Assert.Equal("1", Book("9").isDownloadedAllData);
        Assert.Contains("database is updated to latest", box.Log);
    }

    [Fact]
    public void A_downloaded_book_that_cannot_be_carried_over_reads_not_downloaded_and_the_shelf_is_told()
    {
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
        TestDatabase.Create(box.LocalDatabase, "1.0.0", c => AddBook(c, "9", "Ngā Ruru", downloaded: true, OwlPicture));
        // The books row survives but its words can no longer be read. The book therefore stays
        // listed with the flag "0", and the notice counts it as not kept.
        TestDatabase.Execute(box.LocalDatabase, "DROP TABLE words");

        Assert.Equal("0", Book("9").isDownloadedAllData);
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.StartsWith("1 downloaded book could not be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_carried_book_whose_files_are_gone_reads_not_downloaded()
    {
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
        // Here the old database is whole but no Pagelume_9 folder exists. The rows can be carried
        // over, yet the file check clears the flag, and the notice says "not complete" instead of
        // "could not be kept".
        TestDatabase.Create(box.LocalDatabase, "1.0.0", c => AddBook(c, "9", "Ngā Ruru", downloaded: true, OwlPicture));

        Assert.Equal("0", Book("9").isDownloadedAllData);
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.StartsWith("1 book is not complete", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_database_is_set_aside_replaced_and_the_shelf_is_told()
    {
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
        // Plain text under the database's name cannot be opened as SQLite. The test expects the
        // bytes to survive under the added suffix .damaged, the packaged database to take the
        // place, and the downloaded files to be left alone.
        File.WriteAllText(box.LocalDatabase, "not a database at all");
        Directory.CreateDirectory(Path.Combine(box.Persistent, "Pagelume_9"));
        File.WriteAllText(Path.Combine(box.Persistent, "Pagelume_9", "owl.png"), "downloaded owl");

        Assert.Equal("Starter", Book("1").name);
        Assert.Contains(pagelumeMessages.MESSAGE_DATABASE_REPLACED, pagelumeConstants.STARTUP_NOTICES);
        Assert.Equal("not a database at all", File.ReadAllText(box.LocalDatabase + ".damaged"));
        Assert.Equal("downloaded owl", File.ReadAllText(Path.Combine(box.Persistent, "Pagelume_9", "owl.png")));
    }

    /// <summary>
    /// Each row holds a case name, the SQL that spoils the packaged database, and the reason
    /// expected in brackets in the notice. Two cases add objects that can run or hide SQL, two take
    /// away schema the app needs.
    /// </summary>
    public static TheoryData<string, string, string> HostileStarters => new()
    {
        { "a trigger", "CREATE TRIGGER t AFTER UPDATE ON books BEGIN DELETE FROM words; END", "it holds trigger t" },
        { "a view", "CREATE VIEW v AS SELECT * FROM books", "it holds view v" },
        { "a missing column", "ALTER TABLE words DROP COLUMN sound", "its table words has no column sound" },
        { "a missing table", "DROP TABLE units", "it has no table units" },
    };

    [Theory]
    [MemberData(nameof(HostileStarters))]
    public void A_hostile_starter_database_is_refused_with_a_notice_and_the_installed_one_kept(string what, string change, string reason)
    {
        _ = what;
        TestDatabase.Execute(box.PackagedDatabase, change);
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));
        // This version is older, so a good starter would replace it. Finding only "Mine"
        // afterwards shows that the refusal comes before any replacing or merging.
        TestDatabase.Create(box.LocalDatabase, "1.0.0", c => c.Execute("INSERT INTO books (id, name) VALUES ('7', 'Mine')"));

        using (var s = box.Open())
        {
            Assert.Equal("Mine", s.GetAllBooks().Single().name);
        }

        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.Contains("(" + reason + ")", StringComparison.Ordinal));
        // The count comes back as text; "0" becomes 0 and anything else 1, so a single trigger or
        // view in the installed database fails the test.
        Assert.Equal(0, TestDatabase.Scalar(box.LocalDatabase, "SELECT count(*) FROM sqlite_master WHERE type IN ('trigger', 'view')") is "0" ? 0 : 1);
    }

    /// <summary>
    /// The first text fails on the header itself. The second starts with the genuine SQLite header
    /// string, so a check of the header alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("not SQLite", "this is no database, just text that is long enough to pass the length check of the header and then some more text")]
    [InlineData("SQLite header, garbage after", "SQLite format 3\0garbage garbage garbage garbage garbage garbage garbage garbage garbage garbage garbage garbage")]
    public void A_starter_database_that_is_no_database_on_a_first_start_gives_an_empty_working_book_list(string what, string content)
    {
        File.WriteAllText(box.PackagedDatabase, content);
        File.WriteAllBytes(box.PackagedArchive, TestArchive.Of(("Pagelume_1/cat.png", "cat")));

        // No installed database exists to fall back on, so the app must make one itself. That
        // GetAllBooks answers with no rows, instead of throwing, shows that the table is there.
        using var s = box.Open();
        Assert.True(s.GetAllBooks().Count == 0, what);
        Assert.Contains(pagelumeConstants.STARTUP_NOTICES, m => m.StartsWith("The app's starter book list could not be used", StringComparison.Ordinal));
    }
}
