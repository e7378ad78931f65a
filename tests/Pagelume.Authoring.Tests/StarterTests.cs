/*
 * Builds starter assets from two tiny books and checks the database and the archive that come out.
 * The constructor publishes book 7 and book 3 to one catalogue and writes the assets with book 7
 * as downloaded and book 3 as listed only; the tests then read those two files. The expected
 * values come from the sheets in TinySource, so a change there has to be followed here. xUnit runs
 * the constructor and Dispose around each test case, so a test may alter the database.
 */
using System.IO.Compression;
using Pagelume.App.content;
using Pagelume.Authoring.Publishing;
using Pagelume.Authoring.Starter;
using Pagelume.Tracking.Datasets;
using SQLite;

namespace Pagelume.Authoring.Tests;

public sealed class StarterTests : IDisposable
{
    /// <summary>
    /// These tests start no server. The address is just the prefix expected in the address columns
    /// of the rows.
    /// </summary>
    private static readonly Uri BaseAddress = new("http://127.0.0.1:5080/");
    private readonly TinySource source = new();
    private readonly TinySource other = new(id: "3", recog: "Other", version: 4);
    private readonly string assets;

    /// <summary>
    /// Both books must be published before Write is called, since it takes them from the catalogue.
    /// They are passed as 3 and then 7, the reverse of the publishing order, and the rows are
    /// expected in the order passed.
    /// </summary>
    public StarterTests()
    {
        var catalogue = source.NewFolder("catalogue");
        BookPublisher.Publish(source.Folder, catalogue);
        BookPublisher.Publish(other.Folder, catalogue);
        assets = source.NewFolder("assets");
        StarterAssets.Write(assets, [new StarterBook(catalogue, "3", Downloaded: false), new StarterBook(catalogue, "7", Downloaded: true)],
            "1.2.3", BaseAddress);
    }

    /// <summary>
    /// Pooled SQLite connections are closed first, because on Windows an open database file can't
    /// be deleted. The catalogue and the assets lie under source's root and go with it.
    /// </summary>
    public void Dispose()
    {
        SQLiteAsyncConnection.ResetPool();
        source.Dispose();
        other.Dispose();
    }

    public static TheoryData<string, string[]> Tables => new()
    {
        { "books", ["booksIndex", "id", "name", "img", "api", "recog", "version", "isDownloadedAllData", "booksDataFolderPath", "isNeedUpdate", "info", "download_size"] },
        { "units", ["unitsIndex", "id", "num", "la_name", "eng_name", "booksId", "recog", "version"] },
        { "words", ["wordsIndex", "id", "la_word", "en_word", "img", "sound", "booksId", "unitsId", "ar_only", "target", "isSoundPlay", "version"] },
        { "appinfo", ["appIndex", "app_version"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Starter_tables_have_these_columns_in_this_order(string table, string[] columns)
    {
        using var db = Open();
        var info = db.Query<TableColumn>($"PRAGMA table_info({table})");

        Assert.Equal(columns, info.Select(c => c.name));
        Assert.Equal(1, info[0].pk);
        Assert.Equal("integer", info[0].type, ignoreCase: true);
        Assert.All(info.Skip(1), c => Assert.Equal(0, c.pk));
        // The pattern "units" or "words" belongs to the is test, so the type is integer for a
        // version column in either of those tables and varchar for the rest. The version in books
        // is therefore text, which is why the row test expects "4" there but the number 3 for a
        // unit.
        Assert.All(info.Skip(1), c => Assert.Equal(c.name == "version" && table is "units" or "words" ? "integer" : "varchar", c.type, ignoreCase: true));
        Assert.Contains("autoincrement", db.ExecuteScalar<string>("SELECT sql FROM sqlite_master WHERE name = ?", table), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Starter_rows_read_through_the_app_records()
    {
        using var db = Open();

        var app = Assert.Single(db.Table<appinfo>().ToList());
        Assert.Equal((1, "1.2.3"), (app.appIndex, app.app_version));

        var books = db.Table<books>().ToList();
        Assert.Equal(["3", "7"], books.Select(b => b.id));
        var listed = books[0];
        var downloaded = books[1];
        Assert.Equal(("0", "4", "0"), (listed.isDownloadedAllData, listed.version, listed.isNeedUpdate));
        Assert.Equal(("1", "2", "0"), (downloaded.isDownloadedAllData, downloaded.version, downloaded.isNeedUpdate));
        Assert.Equal("http://127.0.0.1:5080/files/targets/Tiny", downloaded.recog);
        Assert.Equal("http://127.0.0.1:5080/files/7/book-cover.png", downloaded.img);
        Assert.Equal("", downloaded.info);

        // Only the downloaded book has units and words.
        var units = db.Table<units>().ToList();
        // The second unit has version 3 in units.csv while its book has version 2, so a mix-up of
        // the two versions would show here.
        Assert.Equal([("7", "1", 1), ("7", "2", 3)], units.Select(u => (u.booksId!, u.id!, u.version)));
        Assert.Equal("http://127.0.0.1:5080/files/targets/Tiny_Unit_2", units[1].recog);
        var words = db.Table<words>().ToList();
        Assert.Equal(["tui", "kiwi", "weta"], words.Select(w => w.id));
        // These follow the show_english column of words.csv, where tui has 1 and the other two are
        // blank, a blank becoming "0". The ar_only column would give 0, 1, 0 instead.
        Assert.Equal(["1", "0", "0"], words.Select(w => w.isSoundPlay));
        Assert.Equal([1, 2, 1], words.Select(w => w.version));
        Assert.Equal(("tūī", "parson bird", "1", "Page1_tui_1"), (words[0].la_word, words[0].en_word, words[0].unitsId, words[0].target));
        Assert.Equal("http://127.0.0.1:5080/files/7/kiwi.mp3", words[1].sound);
    }

    /// <summary>
    /// The update writes the number 0, not a string. A varchar column has text affinity, so SQLite
    /// stores it as "0", and code that compares the flag with a string still matches.
    /// </summary>
    [Fact]
    public void Flag_columns_have_text_affinity()
    {
        using var db = Open();

        db.Execute("UPDATE books SET isNeedUpdate=0 WHERE id=?", "7");

        Assert.Equal("text", db.ExecuteScalar<string>("SELECT typeof(isNeedUpdate) FROM books WHERE id='7'"));
        Assert.Equal("0", db.Table<books>().Where(b => b.id == "7").First().isNeedUpdate);
    }

    [Fact]
    public void Archive_entries_stay_inside_the_content_layout_and_cover_the_downloaded_book()
    {
        using var zip = ZipFile.OpenRead(Path.Combine(assets, "ARAssets.zip"));
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();

        Assert.All(names, name =>
        {
            var parts = name.Split('/');
            Assert.DoesNotContain('\\', name);
            Assert.All(parts, p => Assert.True(p.Length > 0 && p != "." && p != "..", name));
            // A name with exactly one slash must lie in the folder of one of the two books, such
            // as Pagelume_7/kiwi.mp3. A name of any other depth must be a dataset file, such as
            // Tiny_1.xml at the top level.
            Assert.True(parts.Length == 2 ? parts[0] is "Pagelume_3" or "Pagelume_7" : name.EndsWith(".dat") || name.EndsWith(".xml"), name);
        });

        using var db = Open();
        var book = db.Table<books>().Where(b => b.id == "7").First();
        foreach (var unit in db.Table<units>().ToList())
        {
            // Each unit needs two datasets, the page one named from the book's recog and the
            // unit's num, and the word one named by the unit's own recog. Parsing the xml and dat
            // together shows that the pair is usable, not merely present.
            foreach (var pair in new[] { book.recog + "_" + unit.num, unit.recog! })
            {
                var name = fileNameExtractor.GetFileName(pair);
                var xml = Bytes(zip, name + ".xml");
                var dat = Bytes(zip, name + ".dat");
                Assert.True(DatasetReader.TryParse(xml, dat, out _, out var error), error);
            }
        }
        foreach (var word in db.Table<words>().ToList())
        {
            Assert.Contains("Pagelume_7/" + fileNameExtractor.GetFileName(word.img!), names);
            Assert.Contains("Pagelume_7/" + fileNameExtractor.GetFileName(word.sound!), names);
        }
        // The listed book brings only its cover.
        Assert.Equal(["Pagelume_3/book-cover.png"], names.Where(n => n.StartsWith("Pagelume_3/", StringComparison.Ordinal)));
        Assert.DoesNotContain(names, n => n.StartsWith("Other_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The comparison is byte for byte, and a zip stores a time for each entry, so neither the
    /// clock nor the order of a folder listing may influence the archive.
    /// </summary>
    [Fact]
    public void A_rebuild_gives_the_same_archive()
    {
        var again = source.NewFolder("again");
        var catalogue = Path.Combine(source.Root, "catalogue");

        StarterAssets.Write(again, [new StarterBook(catalogue, "3", false), new StarterBook(catalogue, "7", true)], "1.2.3", BaseAddress);

        Assert.Equal(File.ReadAllBytes(Path.Combine(assets, "ARAssets.zip")), File.ReadAllBytes(Path.Combine(again, "ARAssets.zip")));
    }

    /// <summary>
    /// The catalogue holds books 3 and 7, so asking for 9 must fail with a message that gives the
    /// id.
    /// </summary>
    [Fact]
    public void A_book_missing_from_its_catalogue_is_named()
    {
        var error = Assert.Throws<InvalidOperationException>(() => StarterAssets.Write(source.NewFolder("x"),
            [new StarterBook(Path.Combine(source.Root, "catalogue"), "9", true)], "1.0.0", BaseAddress));

        Assert.Contains("book 9 is not in the catalogue", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without the Create flag, a missing database is an error here instead of a new empty one.
    /// </summary>
    private SQLiteConnection Open() => new(Path.Combine(assets, "pagelumeDatabase.db"), SQLiteOpenFlags.ReadWrite);

    /// <summary>
    /// Copies the entry to memory because the dataset parser is given whole byte arrays. A missing
    /// entry fails the test by name instead of with a null reference.
    /// </summary>
    private static byte[] Bytes(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException("archive lacks " + name);
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
