using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>
/// Stores a book details answer: inserts the units and words the app has not seen, refreshes the
/// known ones, and queues for download every unit and word that is new, newer on the server, or
/// whose files are missing on disk. A shape error stops it where met; rows written before stay.
/// </summary>
public sealed class BookDetailMerge
{
    private readonly DataService db;

    // The packaged tables have no index on the server ids, so one lookup per row would scan the
    // whole table; rows are looked up once per book instead. Null marks a row inserted by this merge,
    // looked up again if the answer lists it twice.
    private readonly Dictionary<string, Dictionary<string, units?>> unitsByBook = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, words?>> wordsByBook = new(StringComparer.Ordinal);
    private readonly Dictionary<string, books?> bookRows = new(StringComparer.Ordinal);

    private readonly string? askedBook;
    private readonly DetailMergeResult result;

    private BookDetailMerge(DataService db, string? askedBook, DetailMergeResult result)
    {
        this.db = db;
        this.askedBook = askedBook;
        this.result = result;
    }

    /// <summary>
    /// Runs the merge of <paramref name="answer"/> on <paramref name="db"/>; throws <see cref="FormatException"/>
    /// where the answer breaks its shape. With <paramref name="askedBook"/>, rows that name another book
    /// are refused with a log line and change nothing.
    /// </summary>
    public static DetailMergeResult Run(DataService db, string answer, string? askedBook = null)
    {
        var result = new DetailMergeResult();
        try
        {
            Store(db, answer, askedBook, result);
        }
        finally
        {
            // Rows written before a shape error stay, and so do their places in the queues.
            result.ApplyQueues();
        }

        return result;
    }

    /// <summary>
    /// The merge into <paramref name="result"/> without touching the download queues, for a worker:
    /// the caller hands the queued ids to the queues on the main thread
    /// (<see cref="DetailMergeResult.ApplyQueues"/>), also when this throws part-way.
    /// </summary>
    public static void Store(DataService db, string answer, string? askedBook, DetailMergeResult result) =>
        new BookDetailMerge(db, askedBook, result).Merge(answer);

    private void Merge(string answer)
    {
        var root = CatalogueJson.Parse(answer) as JsonObject ?? throw new FormatException("the answer is not an object");
        result.Manifest.Merge(ContentManifest.Read(root));
        var unitArray = ArrayMember(root, "units");
        var wordArray = ArrayMember(root, "words");
        Vet(unitArray, wordArray);

        foreach (var node in unitArray)
        {
            MergeUnit(node as JsonObject ?? throw new FormatException("a unit is not an object"));
        }

        foreach (var node in wordArray)
        {
            MergeWord(node as JsonObject ?? throw new FormatException("a word is not an object"));
        }
    }

    private static JsonArray ArrayMember(JsonObject root, string member) =>
        root[member] as JsonArray ?? throw new FormatException("\"" + member + "\" is missing or not an array");

    // Addresses become file names under the content root; one that cannot refuses the whole answer
    // before anything is written.
    private static void Vet(JsonArray unitArray, JsonArray wordArray)
    {
        foreach (var u in unitArray.OfType<JsonObject>())
        {
            Check(CatalogueJson.OptionalTextOrEmpty(u, "recog"), "unit recog");
        }

        foreach (var w in wordArray.OfType<JsonObject>())
        {
            Check(CatalogueJson.OptionalTextOrEmpty(w, "img"), "word img");
            Check(CatalogueJson.OptionalTextOrEmpty(w, "sound"), "word sound");
            var target = CatalogueJson.OptionalTextOrEmpty(w, "target");
            if (CatalogueNames.IsWebAddress(target))
            {
                Check(target, "word target");
            }
        }

        static void Check(string address, string what)
        {
            if (address.Length > 0 && CatalogueNames.FileNameOf(address) is null)
            {
                throw new RefusedAnswerException(what + " is no usable content address: " + CatalogueNames.Shorten(address));
            }
        }
    }

    // The answer of one book speaks for that book only: a row naming another would change it.
    private bool OfAnotherBook(string rawBook, string book, string what, string id)
    {
        if (askedBook is null || book == askedBook)
        {
            return false;
        }

        DebugLog.Write("Refused " + what + " " + CatalogueNames.Shorten(id) + " of the details of book " + CatalogueNames.Shorten(askedBook)
            + ": it names book " + CatalogueNames.Shorten(rawBook));
        result.RefusedRows++;
        return true;
    }

    private void MergeUnit(JsonObject u)
    {
        var rawBook = CatalogueJson.RequiredText(u, "book");
        var book = CatalogueJson.BeforeQuery(rawBook);
        u["book"] = book;
        var id = CatalogueJson.RequiredText(u, "id");
        if (OfAnotherBook(rawBook, book, "unit", id))
        {
            return;
        }

        var stored = StoredUnit(id, book);

        var num = Guarded(u, "num");
        var la_name = Guarded(u, "la_name");
        var eng_name = Guarded(u, "eng_name");
        var recog = Guarded(u, "recog");
        var version = GuardedVersion(u, stored?.version ?? 0);

        if (stored is not null)
        {
            if (stored.version < version)
            {
                Queue(result.QueuedUnits, stored.id, " added to update queue to: ");
                result.QueuedWhole.Add(DetailMergeResult.UnitKey(book, stored.id));
            }
            else if (UnitFilesMissing(book, stored, num, recog))
            {
                Queue(result.QueuedUnits, stored.id, " has files missing on disk, added to update queue");
            }

            if (stored.version >= version)
            {
                // Queued before in this run or now: only what is missing is fetched again.
                result.QueuedForMissingFiles.Add(DetailMergeResult.UnitKey(book, stored.id));
            }

            db.UpdateUnitsData(stored.unitsIndex, id, num, la_name, eng_name, book, recog, version);
            stored.num = num;
            stored.recog = recog;
            stored.version = version;
        }
        else
        {
            Queue(result.QueuedUnits, id, " added to update queue");
            result.QueuedWhole.Add(DetailMergeResult.UnitKey(book, id));
            db.InsertUnitsData(id, num, la_name, eng_name, book, recog, version);
            UnitsOf(book)[id] = null;
        }
    }

    private void MergeWord(JsonObject w)
    {
        var rawBook = CatalogueJson.RequiredText(w, "book");
        var book = CatalogueJson.BeforeQuery(rawBook);
        w["book"] = book;
        var id = CatalogueJson.PresentText(w, "id");
        if (OfAnotherBook(rawBook, book, "word", id))
        {
            return;
        }

        var stored = StoredWord(id, book);

        var la = Guarded(w, "la");
        var en = Guarded(w, "en");
        var img = Guarded(w, "img");
        var sound = Guarded(w, "sound");
        var target = Guarded(w, "target");
        var version = GuardedVersion(w, stored?.version ?? 0);
        var unit = CatalogueJson.PresentText(w, "unit");
        var ar_only = CatalogueJson.PresentText(w, "ar_only");

        if (stored is not null)
        {
            if (stored.version < version)
            {
                Queue(result.QueuedWords, stored.id, " added to update word queue");
                result.QueuedWhole.Add(DetailMergeResult.WordKey(book, stored.id));
            }
            else if (WordFilesMissing(book, unit, img, sound, target))
            {
                Queue(result.QueuedWords, stored.id, " has files missing on disk, added to update word queue");
            }

            if (stored.version >= version)
            {
                result.QueuedForMissingFiles.Add(DetailMergeResult.WordKey(book, stored.id));
            }

            db.UpdateWordsData(stored.wordsIndex, id, la, en, img, sound, book, unit, ar_only, target, stored.isSoundPlay, version);
            stored.version = version;
        }
        else
        {
            Queue(result.QueuedWords, id, " added to update word queue");
            result.QueuedWhole.Add(DetailMergeResult.WordKey(book, id));
            db.InsertWordsData(id, la, en, img, sound, book, unit, ar_only, target, version);
            WordsOf(book)[id] = null;
        }
    }

    private static void Queue(List<string> queue, string? id, string logTail)
    {
        queue.Add(id ?? "");
        DebugLog.Write(id + logTail);
    }

    private static string Guarded(JsonObject o, string member)
    {
        try
        {
            return CatalogueJson.OptionalText(o, member);
        }
        catch (FormatException e)
        {
            DebugLog.Write("Exception : " + e.Message);
            return "";
        }
    }

    private static int GuardedVersion(JsonObject o, int current)
    {
        int v;
        try
        {
            v = CatalogueJson.Version32(o, "version");
        }
        catch (FormatException e)
        {
            DebugLog.Write("Exception : " + e.Message);
            v = 0;
        }

        DebugLog.Write("asset version: " + v + "vs current: " + current);
        return v;
    }

    private units? StoredUnit(string id, string book) =>
        Stored(() => UnitsOf(book), id, () => db.getUnitExist(id, book).LastOrDefault());

    private words? StoredWord(string id, string book)
    {
        var row = Stored(() => WordsOf(book), id, () => db.getWordsExist(id, book).LastOrDefault());
        if (row is not null)
        {
            DebugLog.Write("Version in objTempWord: " + row.version);
        }

        return row;
    }

    // The book's rows are read once; an id the merge itself inserted is looked up when first met again.
    private static T? Stored<T>(Func<Dictionary<string, T?>> rowsOfBook, string id, Func<T?> lookUp)
        where T : class
    {
        try
        {
            var map = rowsOfBook();
            if (!map.TryGetValue(id, out var row))
            {
                return null;
            }

            if (row is null)
            {
                row = lookUp();
                map[id] = row;
            }

            return row;
        }
        catch (Exception e) when (e is not FormatException)
        {
            DebugLog.Write("Exception on reference : " + e.Message);
            return null;
        }
    }

    private Dictionary<string, units?> UnitsOf(string book)
    {
        if (!unitsByBook.TryGetValue(book, out var map))
        {
            map = new Dictionary<string, units?>(StringComparer.Ordinal);
            unitsByBook[book] = map;
            foreach (var row in db.GetUnitsByBookId(book))
            {
                map[row.id ?? ""] = row;
            }
        }

        return map;
    }

    private Dictionary<string, words?> WordsOf(string book)
    {
        if (!wordsByBook.TryGetValue(book, out var map))
        {
            map = new Dictionary<string, words?>(StringComparer.Ordinal);
            wordsByBook[book] = map;
            foreach (var row in db.GetWordsByBook(new books { id = book }))
            {
                map[row.id ?? ""] = row;
            }
        }

        return map;
    }

    private books? BookRow(string book)
    {
        if (!bookRows.TryGetValue(book, out var row))
        {
            row = db.getBookExist(book).LastOrDefault();
            bookRows[book] = row;
        }

        return row;
    }

    private bool UnitFilesMissing(string book, units stored, string num, string recog)
    {
        if (BookRow(book) is not { } b)
        {
            return false;
        }

        var unit = new units { id = stored.id, booksId = book, num = num, recog = recog };
        return BookContent.UnitFiles(b, unit).Exists(f => !f.IsPresent(result.Manifest));
    }

    private bool WordFilesMissing(string book, string unitId, string img, string sound, string target)
    {
        if (BookRow(book) is not { } b)
        {
            return false;
        }

        var unit = StoredUnit(unitId, book) ?? new units { id = unitId, booksId = book };
        var word = new words { img = img, sound = sound, target = target };
        return BookContent.WordFiles(b, unit, word).Exists(f => !f.IsPresent(result.Manifest));
    }
}
