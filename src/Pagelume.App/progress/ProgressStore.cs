using System.Globalization;
using System.Text;
using SQLite;

namespace Pagelume.App.progress;

/// <summary>
/// What each learner heard, found, missed and practised, in tables of its own beside the catalogue's
/// in the same database file (progress_learners, progress_events, progress_rounds). The catalogue's
/// tables are never touched.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    /// <summary>The tables this store keeps, for whatever copies a database to a new one.</summary>
    public static readonly string[] Tables = ["progress_learners", "progress_events", "progress_rounds"];

    private readonly SQLiteConnection connection;
    private readonly TimeProvider time;

    /// <summary>Opens the store in the database at <paramref name="databasePath"/>, making its tables when missing.</summary>
    public ProgressStore(string databasePath, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        connection = new SQLiteConnection(databasePath, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        connection.BusyTimeout = TimeSpan.FromSeconds(2);
        // One transaction: a first start makes the three tables with one write to the disk, not three.
        connection.RunInTransaction(() =>
        {
            connection.CreateTable<Learner>();
            connection.CreateTable<ProgressEvent>();
            connection.CreateTable<FindRound>();
        });
    }

    /// <summary>Every learner, in the order they were added.</summary>
    public List<Learner> Learners() => connection.Query<Learner>("SELECT * FROM progress_learners ORDER BY Id");

    /// <summary>Adds a learner.</summary>
    public Learner AddLearner(string name, string picture)
    {
        var learner = new Learner { Name = name.Trim(), Picture = picture, Created = Now() };
        connection.Insert(learner);
        return learner;
    }

    /// <summary>Gives a learner a new name and picture.</summary>
    public void UpdateLearner(int id, string name, string picture) =>
        connection.Execute("UPDATE progress_learners SET Name = ?, Picture = ? WHERE Id = ?", name.Trim(), picture, id);

    /// <summary>The learner of <paramref name="id"/>, or null.</summary>
    public Learner? Find(int id) => connection.Query<Learner>("SELECT * FROM progress_learners WHERE Id = ?", id).FirstOrDefault();

    /// <summary>Removes a learner and everything recorded of them.</summary>
    public void RemoveLearner(int id) => connection.RunInTransaction(() =>
    {
        connection.Execute("DELETE FROM progress_events WHERE LearnerId = ?", id);
        connection.Execute("DELETE FROM progress_rounds WHERE LearnerId = ?", id);
        connection.Execute("DELETE FROM progress_learners WHERE Id = ?", id);
    });

    /// <summary>Notes that a learner did <paramref name="kind"/> with a word.</summary>
    public void Record(int learnerId, string bookId, string unitId, string wordId, ProgressKind kind) =>
        connection.Insert(new ProgressEvent { LearnerId = learnerId, BookId = bookId, UnitId = unitId, WordId = wordId, Kind = kind.ToString(), At = Now() });

    /// <summary>Notes a finished "Find it" game.</summary>
    public void RecordRound(int learnerId, string bookId, string unitId, int right, int wrong) =>
        connection.Insert(new FindRound { LearnerId = learnerId, BookId = bookId, UnitId = unitId, Right = right, Wrong = wrong, At = Now() });

    /// <summary>How often a learner missed each word of a unit (words never missed are absent).</summary>
    public Dictionary<string, int> Misses(int learnerId, string bookId, string unitId) =>
        connection.Query<ProgressEvent>(
                "SELECT * FROM progress_events WHERE LearnerId = ? AND BookId = ? AND UnitId = ? AND Kind = ?",
                learnerId, bookId, unitId, nameof(ProgressKind.Missed))
            .GroupBy(e => e.WordId)
            .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    /// <summary>
    /// Per unit of a book: how many words it has (<paramref name="wordsPerUnit"/>), how many of them the
    /// learner heard and found, and the "Find it" games done.
    /// </summary>
    public List<UnitProgress> Units(int learnerId, string bookId, IReadOnlyDictionary<string, int> wordsPerUnit)
    {
        var events = connection.Query<ProgressEvent>("SELECT * FROM progress_events WHERE LearnerId = ? AND BookId = ?", learnerId, bookId);
        var rounds = connection.Query<FindRound>("SELECT * FROM progress_rounds WHERE LearnerId = ? AND BookId = ?", learnerId, bookId);
        return wordsPerUnit.Select(u => new UnitProgress(
                bookId,
                u.Key,
                u.Value,
                Distinct(events, u.Key, ProgressKind.Heard),
                Distinct(events, u.Key, ProgressKind.Found),
                rounds.Count(r => r.UnitId == u.Key)))
            .ToList();
    }

    /// <summary>The books a learner did anything in, by id.</summary>
    public List<string> Books(int learnerId) =>
        connection.QueryScalars<string>("SELECT BookId FROM progress_events WHERE LearnerId = ? UNION SELECT BookId FROM progress_rounds WHERE LearnerId = ?", learnerId, learnerId);

    /// <summary>Per day of the last <paramref name="days"/> days in the local time zone (today last, days with nothing included).</summary>
    public List<DayProgress> Days(int learnerId, int days)
    {
        // Days are the reader's own: an evening's reading in Aotearoa is not yesterday's in UTC.
        var zone = time.LocalTimeZone;
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(time.GetUtcNow().UtcDateTime, zone));
        var first = today.AddDays(1 - days);
        var since = first.AddDays(-1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);
        var events = connection.Query<ProgressEvent>("SELECT * FROM progress_events WHERE LearnerId = ? AND At >= ?", learnerId, since);
        var byDay = events
            .GroupBy(e => DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(
                DateTime.Parse(e.At, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), zone)))
            .ToDictionary(g => g.Key);
        return Enumerable.Range(0, days).Select(i =>
        {
            var day = first.AddDays(i);
            var list = byDay.TryGetValue(day, out var g) ? g.ToList() : [];
            int Count(ProgressKind k) => list.Count(e => e.Kind == k.ToString());
            return new DayProgress(day, Count(ProgressKind.Heard), Count(ProgressKind.Found), Count(ProgressKind.Missed), Count(ProgressKind.Practised));
        }).ToList();
    }

    /// <summary>Writes every event and game as CSV (RFC 4180): learner, book, unit, word, what, when.</summary>
    public void ExportCsv(TextWriter writer)
    {
        var names = Learners().ToDictionary(l => l.Id, l => l.Name);
        writer.Write("learner,book,unit,word,what,when\r\n");
        foreach (var e in connection.Query<ProgressEvent>("SELECT * FROM progress_events ORDER BY Id"))
        {
            Row(writer, names.GetValueOrDefault(e.LearnerId, ""), e.BookId, e.UnitId, e.WordId, e.Kind.ToLowerInvariant(), e.At);
        }

        foreach (var r in connection.Query<FindRound>("SELECT * FROM progress_rounds ORDER BY Id"))
        {
            Row(writer, names.GetValueOrDefault(r.LearnerId, ""), r.BookId, r.UnitId, "", "find it: " + r.Right + " right, " + r.Wrong + " wrong", r.At);
        }
    }

    /// <inheritdoc />
    public void Dispose() => connection.Dispose();

    private static int Distinct(List<ProgressEvent> events, string unitId, ProgressKind kind) =>
        events.Where(e => e.UnitId == unitId && e.Kind == kind.ToString()).Select(e => e.WordId).Distinct(StringComparer.Ordinal).Count();

    // Spreadsheets run a cell that starts with = + - @ as a formula: such cells get a leading quote.
    private static void Row(TextWriter writer, params string[] cells)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell.Length > 0 && cell[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            {
                cell = "'" + cell;
            }

            if (cell.IndexOfAny([',', '"', '\r', '\n']) >= 0)
            {
                cell = "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
            }

            sb.Append(i == 0 ? "" : ",").Append(cell);
        }

        writer.Write(sb.Append("\r\n").ToString());
    }

    private string Now() => time.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
}
