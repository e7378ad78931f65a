using Pagelume.Engine.Platform;
using SQLite;

namespace Pagelume.App.progress;

/// <summary>
/// Carries the learners and everything recorded of them from an earlier version's database into the
/// new one, ids kept (the stored current learner and the recordings folders name learners by id).
/// </summary>
public static class ProgressCarryOver
{
    /// <summary>Copies the progress tables of <paramref name="old"/> into <paramref name="fresh"/> (inside the caller's transaction); how many rows came.</summary>
    public static int Run(SQLiteConnection old, SQLiteConnection fresh)
    {
        List<Learner> learners;
        List<ProgressEvent> events;
        List<FindRound> rounds;
        try
        {
            if (!ProgressStore.Tables.All(t => HasTable(old, t)))
            {
                return 0;
            }

            learners = old.Query<Learner>("SELECT * FROM progress_learners");
            events = old.Query<ProgressEvent>("SELECT * FROM progress_events");
            rounds = old.Query<FindRound>("SELECT * FROM progress_rounds");
        }
        catch (SQLiteException e)
        {
            DebugLog.Write("The progress of the old database could not be read, none carried over: " + e.Message);
            return 0;
        }

        fresh.CreateTable<Learner>();
        fresh.CreateTable<ProgressEvent>();
        fresh.CreateTable<FindRound>();
        foreach (var l in learners)
        {
            fresh.Execute("INSERT OR REPLACE INTO progress_learners (Id, Name, Picture, Created) VALUES (?, ?, ?, ?)", l.Id, l.Name, l.Picture, l.Created);
        }

        foreach (var e in events)
        {
            fresh.Execute("INSERT OR REPLACE INTO progress_events (Id, LearnerId, BookId, UnitId, WordId, Kind, At) VALUES (?, ?, ?, ?, ?, ?, ?)",
                e.Id, e.LearnerId, e.BookId, e.UnitId, e.WordId, e.Kind, e.At);
        }

        foreach (var r in rounds)
        {
            fresh.Execute("INSERT OR REPLACE INTO progress_rounds (Id, LearnerId, BookId, UnitId, Right, Wrong, At) VALUES (?, ?, ?, ?, ?, ?, ?)",
                r.Id, r.LearnerId, r.BookId, r.UnitId, r.Right, r.Wrong, r.At);
        }

        var carried = learners.Count + events.Count + rounds.Count;
        DebugLog.Write("Progress carried over: " + learners.Count + " learners, " + events.Count + " events, " + rounds.Count + " games");
        return carried;
    }

    private static bool HasTable(SQLiteConnection c, string table) =>
        c.ExecuteScalar<int>("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = ?", table) > 0;
}
