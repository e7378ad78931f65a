using Pagelume.App.content;

namespace Pagelume.App.catalogue;

/// <summary>
/// What one download or update of a book works through, read once when it begins: the book's units
/// in order, their words, the queues as sets. The unit steps read this instead of the database.
/// </summary>
public sealed class DownloadJob
{
    private readonly ILookup<string, words> wordsByUnit;

    private DownloadJob(books book, List<units> units, ILookup<string, words> wordsByUnit, int first, int last,
        HashSet<string>? queuedUnits, HashSet<string>? queuedWords)
    {
        Book = book;
        Units = units;
        this.wordsByUnit = wordsByUnit;
        FirstUnitIndex = first;
        LastUnitIndex = last;
        QueuedUnits = queuedUnits ?? new HashSet<string>(pagelumeConstants.UNIT_UPDATE_IDS, StringComparer.Ordinal);
        QueuedWords = queuedWords ?? new HashSet<string>(pagelumeConstants.WORD_UPDATE_IDS, StringComparer.Ordinal);
    }

    /// <summary>The book.</summary>
    public books Book { get; }

    /// <summary>Its units in the order the database returns them.</summary>
    public List<units> Units { get; }

    /// <summary>The <c>unitsIndex</c> of the book's first unit row (0 when it has none).</summary>
    public int FirstUnitIndex { get; }

    /// <summary>The <c>unitsIndex</c> of the book's last unit row (0 when it has none).</summary>
    public int LastUnitIndex { get; }

    /// <summary>Ids of the units queued for download when the job began.</summary>
    public HashSet<string> QueuedUnits { get; }

    /// <summary>Ids of the words queued for download when the job began.</summary>
    public HashSet<string> QueuedWords { get; }

    /// <summary>
    /// Reads the job of <paramref name="book"/>; the queues as the main thread saw them when given
    /// (a worker must not read the queues while the main thread adds to them), else as they are now.
    /// </summary>
    public static DownloadJob Load(DataService db, books book, HashSet<string>? queuedUnits = null, HashSet<string>? queuedWords = null)
    {
        var units = db.GetUnitsByBookId(book.id);
        var first = db.GetFirstUnitByBook(book.id).LastOrDefault()?.unitsIndex ?? 0;
        var last = db.GetLastUnitByBook(book.id).LastOrDefault()?.unitsIndex ?? 0;
        var words = db.GetWordsByBook(book).ToLookup(w => w.unitsId ?? "", StringComparer.Ordinal);
        return new DownloadJob(book, units, words, first, last, queuedUnits, queuedWords);
    }

    /// <summary>The words of <paramref name="unit"/>, in database order.</summary>
    public IEnumerable<words> WordsOf(units unit) => wordsByUnit[unit.id ?? ""];
}
