/*
 * Runs the catalogue operations of DataService against a real SQLite file. The constructor puts a
 * database of the app's own version in place before any service opens, so opening installs nothing
 * and the tests see only the rows they insert. Tests often insert through one service and read
 * through a second, which proves that the values reached the file. Rows of a second book serve as
 * a control that filters, updates and deletes stay within their book. The class belongs to the
 * shared-state collection because its sandbox resets process-wide state, and xUnit runs the tests
 * of one collection one after another.
 */
using Pagelume.App.content;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.App.Tests.content;

/// <summary>The catalogue operations on a real database file that is already installed and current.</summary>
[Collection(AppSharedState.Name)]
public sealed class DataServiceQueryTests : IDisposable
{
    private readonly ContentSandbox box = new();

    public DataServiceQueryTests()
    {
        // The version must equal that of the sandbox: with another one the first service would try
        // to replace this file by a packaged database, which these tests do not provide.
        TestDatabase.Create(box.LocalDatabase, box.Version);
    }

    public void Dispose() => box.Dispose();

    [Fact]
    public void Records_make_the_tables_of_the_contract()
    {
        // A second file beside the installed one, filled only with the tables that the ORM derives
        // from the record classes.
        var fromRecords = Path.Combine(box.Root, "records.db");
        using (var c = new SQLiteConnection(fromRecords))
        {
            c.CreateTable<books>();
            c.CreateTable<units>();
            c.CreateTable<words>();
            c.CreateTable<appinfo>();
        }

        foreach (var table in (string[])["books", "units", "words", "appinfo"])
        {
            // The lists are compared in column order, so a moved column fails as well as a renamed
            // or retyped one. Types are reduced to their affinity first, so that varchar and TEXT
            // both count as "text".
            Assert.Equal(Columns(box.LocalDatabase, table), Columns(fromRecords, table));
        }

        static List<string> Columns(string db, string table)
        {
            using var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadOnly);
            return c.Query<ColumnRow>("SELECT name, type, pk FROM pragma_table_info(?) ORDER BY cid", table)
                .Select(r => r.name + ":" + Affinity(r.type) + (r.pk == 1 ? ":key" : ""))
                .ToList();
        }

        // SQLite's affinity rules, enough for the types in use.
        static string Affinity(string? type) =>
            (type ?? "").ToUpperInvariant() switch
            {
                var t when t.Contains("INT", StringComparison.Ordinal) => "integer",
                var t when t.Contains("CHAR", StringComparison.Ordinal) || t.Contains("TEXT", StringComparison.Ordinal) => "text",
                var t => t,
            };
    }

    [Fact]
    public void Absent_text_and_empty_text_stay_apart()
    {
        using (var ds = box.Open())
        {
            // The two rows differ in id and download size only by "" against null, and the name
            // tells them apart afterwards.
            ds.InsertBooksData("", "empty id", null, null, null, null, "0", null, null, null, "");
            ds.InsertBooksData(null, "absent id", null, null, null, null, "0", null, null, null, null);
        }

        using var s = box.Open();
        // In SQL, equality with "" does not match NULL, so exactly one of the two rows is found.
        var empty = Assert.Single(s.getBookExist(""));
        Assert.Equal("empty id", empty.name);
        Assert.Equal("", empty.download_size);
        Assert.Null(empty.img);
        Assert.Empty(s.getBookExist("nope"));
        Assert.Equal(2, s.GetAllBooks().Count);
        // Both listings must return the same rows in the same order.
        Assert.Equal(s.GetAllBooks().Select(b => b.booksIndex), s.GetAllBooksList().Select(b => b.booksIndex));
    }

    [Fact]
    public void Ids_compare_exactly_and_arguments_are_bound_not_spliced()
    {
        using var s = box.Open();
        s.InsertBooksData("Bk", "b", null, null, null, "1", "0", null, "0", null, null);
        s.InsertUnitsData("1", "1", "la", "en", "Bk", null, 0);

        // The stored id is "Bk", so a comparison that ignores case would find it here.
        Assert.Empty(s.getBookExist("bk"));
        // Spliced into the statement, this text would make the condition true and return the
        // stored book. Bound as an argument, it is just an id that no row has.
        Assert.Empty(s.getBookExist("x' OR '1'='1"));
        Assert.Empty(s.getUnitExist("1' OR '1'='1", "Bk"));
        // The control: the unit does exist, so the empty results above come from the arguments.
        Assert.Single(s.getUnitExist("1", "Bk"));
    }

    [Fact]
    public void Whole_record_updates_write_every_column_and_ignore_missing_keys()
    {
        using var s = box.Open();
        s.InsertBooksData("1", "First", "http://h/c.png", "api", "http://h/r", "3", "0", "/p/Pagelume_1", "1", "http://h/i.png", "2 MB");
        var key = s.getBookExist("1").Single().booksIndex;

        // The row is chosen by booksIndex and not by id. The id "1" matches here, but no row has
        // this key, so nothing is changed, nothing is inserted and no exception is thrown.
        s.UpdateBooksData(key + 100, "1", "Other", null, null, null, null, null, null, null, null, null);
        Assert.Equal("First", s.getBookExist("1").Single().name);
        Assert.Single(s.GetAllBooks());

        // Nulls are written like other values: the image address set by the insert becomes null
        // and is not kept, while the empty size is stored as "".
        s.UpdateBooksData(key, "1", "Renamed", null, "api", null, "4", "1", null, "0", null, "");
        var b = s.getBookExist("1").Single();
        Assert.Equal(("Renamed", (string?)null, "4", "1", (string?)null, ""), (b.name, b.img, b.version, b.isDownloadedAllData, b.recog, b.download_size));
    }

    [Fact]
    public void Download_flags_read_back_as_text()
    {
        using var s = box.Open();
        s.InsertBooksData("7", "b", null, null, null, "1", "0", null, "1", null, null);
        // Book 8 starts with the same flags as book 7 and must still have them at the end.
        s.InsertBooksData("8", "other", null, null, null, "1", "0", null, "1", null, null);

        s.updateBooksInfoBeforeDownloadALlContent(new books { id = "7" });
        Assert.Equal("0", s.getBookExist("7").Single().isNeedUpdate);
        // The string property of the record would read "0" from an integer as well, so the storage
        // class is asked from SQLite itself.
        Assert.Equal("text", TestDatabase.Scalar(box.LocalDatabase, "SELECT typeof(isNeedUpdate) FROM books WHERE id='7'"));

        s.updateBooksInfoForNeedDownload(new books { id = "7" }, "1");
        Assert.Equal("1", s.getBookExist("7").Single().isNeedUpdate);

        // One call changes two columns: the downloaded flag comes from the record, and the update
        // flag goes from the "1" set above to "0".
        s.updateBooksAfterDownloadALlContent(new books { id = "7", isDownloadedAllData = "1" });
        var b = s.getBookExist("7").Single();
        Assert.Equal(("1", "0"), (b.isDownloadedAllData, b.isNeedUpdate));
        var other = s.getBookExist("8").Single();
        Assert.Equal(("0", "1"), (other.isDownloadedAllData, other.isNeedUpdate));
    }

    [Fact]
    public void Units_come_in_insertion_order_and_first_last_handle_zero_and_one()
    {
        using var s = box.Open();
        Assert.Empty(s.GetFirstUnitByBook("1"));
        Assert.Empty(s.GetLastUnitByBook("1"));

        // With a single unit, the first and the last are the same row.
        s.InsertUnitsData("9", "3", "c", "c", "1", null, 1);
        Assert.Equal("9", s.GetFirstUnitByBook("1").Single().id);
        Assert.Equal("9", s.GetLastUnitByBook("1").Single().id);

        s.InsertUnitsData("2", "1", "a", "a", "1", null, 1);
        s.InsertUnitsData("5", "2", "b", "b", "1", null, 1);
        // Inserted last but for book 2, so a last-unit query without the book filter would return
        // "4" and not "5".
        s.InsertUnitsData("4", "1", "x", "x", "2", null, 1);

        // Neither the ids (9, 2, 5) nor the second arguments (3, 1, 2) are sorted, so only
        // insertion order gives this result.
        Assert.Equal(["9", "2", "5"], s.GetUnitsByBookId("1").Select(u => u.id!));
        Assert.Equal(["9", "2", "5"], s.getAllUnits("1").Select(u => u.id!));
        Assert.Equal("9", s.GetFirstUnitByBook("1").Single().id);
        Assert.Equal("5", s.GetLastUnitByBook("1").Single().id);

        var key = s.getUnitExist("5", "1").Single().unitsIndex;
        // The update goes by the row key read above. The null overwrites the English name "b".
        s.UpdateUnitsData(key, "5", "2", "b2", null, "1", "http://h/u5", 7);
        var u = s.getUnitExist("5", "1").Single();
        Assert.Equal(("b2", (string?)null, 7), (u.la_name, u.eng_name, u.version));

        s.deleteAllUnitFromBookWithID("1");
        Assert.Empty(s.GetUnitsByBookId("1"));
        Assert.Single(s.GetUnitsByBookId("2"));
    }

    [Fact]
    public void Sound_flag_stays_absent_through_insert_and_update()
    {
        using var s = box.Open();
        // The insert has no argument for the sound flag, so the column stays NULL.
        s.InsertWordsData("w1", "la", "en", "http://h/w.png", "http://h/w.mp3", "1", "2", "0", "", 1);
        var w = s.getWordsExist("w1", "1").Single();
        Assert.Null(w.isSoundPlay);

        // The update writes the whole record, so unchanged values have to be passed back as they
        // were read. Only la_word and the version differ, and a null flag must not turn into 0 or
        // "" on the way.
        s.UpdateWordsData(w.wordsIndex, w.id, "la2", w.en_word, w.img, w.sound, w.booksId, w.unitsId, w.ar_only, w.target, w.isSoundPlay, 2);
        var after = s.getWordsExist("w1", "1").Single();
        Assert.Null(after.isSoundPlay);
        Assert.Equal(("la2", "", 2), (after.la_word, after.target, after.version));

        // This word has the same unit id "2" but another book, so it must survive the deletion by
        // book.
        s.InsertWordsData("w2", "la", "en", null, null, "2", "2", "0", null, 1);
        s.deleteAllWordFromBookWithID("1");
        Assert.Empty(s.getWordsExist("w1", "1"));
        Assert.Single(s.getWordsExist("w2", "2"));
    }

    /// <summary>
    /// Each case holds a label for the failure message, the query and the expected row names in
    /// order. Word "a" is in both books and unit "u1" is used by both, so a query that filters by
    /// only one of the two ids would return a wrong set.
    /// </summary>
    public static TheoryData<string, Func<DataService, List<words>>, string[]> WordQueries => new()
    {
        { "exists in book", s => s.getWordsExist("a", "1"), ["a1"] },
        { "exists in book and unit", s => s.getWordsExist("a", "1", "u2"), [] },
        { "by book and unit ids", s => s.getWordsByBookUnit("1", "u1"), ["a1", "b1"] },
        { "by unit record", s => s.GetWordsByUnit(new units { id = "u2", booksId = "1" }), ["c1"] },
        { "by book record", s => s.GetWordsByBook(new books { id = "1" }), ["a1", "b1", "c1"] },
        { "by book and unit records", s => s.GetWordsByBookAndUnit(new books { id = "2" }, new units { id = "u1" }), ["a2"] },
        { "first of book", s => s.GetFirstWordByBook("1"), ["a1"] },
        { "last of book", s => s.GetLastWordByBook("1"), ["c1"] },
        { "first of empty book", s => s.GetFirstWordByBook("3"), [] },
    };

    [Theory]
    [MemberData(nameof(WordQueries))]
    public void Word_queries_select_by_book_and_unit(string what, Func<DataService, List<words>> query, string[] expected)
    {
        using (var s = box.Open())
        {
            // The row id tells the word and its book apart: a1 is word "a" of book 1.
            foreach (var (id, book, unit) in (ReadOnlySpan<(string, string, string)>)[("a", "1", "u1"), ("b", "1", "u1"), ("a", "2", "u1"), ("c", "1", "u2")])
            {
                // The rows go in as a1, b1, a2, c1. Book 2's word lies between those of book 1, so
                // a result for book 1 has to skip it and still end with c1.
                s.InsertWordsData(id, id + book, "en", null, null, book, unit, "0", null, 1);
            }
        }

        using var ds = box.Open();
        Assert.True(expected.SequenceEqual(query(ds).Select(w => w.la_word!)), what);
    }

    [Fact]
    public void App_info_rows_can_be_added_and_rewritten()
    {
        using var s = box.Open();
        // The update takes no key, so it runs while the table holds only the row made with the
        // database. The insert then adds a second one.
        s.UpdateAppInfoData("9.9");
        s.InsertAppInfoData("extra");
        Assert.Equal(["9.9", "extra"], s.getAppData().Select(a => a.app_version!));
    }

    [Fact]
    public void Results_outlive_the_service_and_database_failures_reach_the_caller()
    {
        List<books> kept;
        using (var s = box.Open())
        {
            s.InsertBooksData("1", "b", null, null, null, null, null, null, null, null, null);
            // The list is filled before the service closes, so its records can be read without a
            // connection.
            kept = s.GetAllBooks();
        }

        Assert.Equal("b", Assert.Single(kept).name);

        // The damage is done between two services. Opening the next one still succeeds, and the
        // failure appears at the query that needs the table, as SQLite's own exception.
        TestDatabase.Execute(box.LocalDatabase, "DROP TABLE words");
        using var broken = box.Open();
        var e = Assert.Throws<SQLiteException>(() => broken.GetWordsByBook(new books { id = "1" }));
        Assert.Contains("no such table", e.Message, StringComparison.Ordinal);
    }

    private sealed class ColumnRow
    {
        public string name { get; set; } = "";

        public string? type { get; set; }

        public int pk { get; set; }
    }
}
