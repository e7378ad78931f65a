using Pagelume.App.progress;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// Who is learning now: the learner whose id the stored settings keep. With no learner yet, the
/// first one ("Reader") is made, so every screen has someone to count for.
/// </summary>
public static class Learners
{
    /// <summary>Stored-settings key of the current learner's id.</summary>
    public const string CurrentKey = "CurrentLearnerId";

    /// <summary>The pictures a learner can pick.</summary>
    public static readonly string[] Pictures = ["kiwi", "tui", "weta", "kereru", "tuna", "pekapeka"];

    /// <summary>The database file the progress tables live in.</summary>
    public static string DatabasePath => Path.Combine(ContentFiles.PersistentRoot, pagelumeConstants.DATABASE_AR);

    /// <summary>Opens the progress store of this device.</summary>
    public static ProgressStore Open() => new(DatabasePath);

    /// <summary>The current learner as <paramref name="settings"/> keep it, made when there is none.</summary>
    public static Learner Current(IStoredSettings settings, ProgressStore store)
    {
        var id = settings.GetInt(CurrentKey);
        if (id > 0 && store.Find(id) is { } chosen)
        {
            return chosen;
        }

        var first = store.Learners().FirstOrDefault() ?? store.AddLearner("Reader", "kiwi");
        settings.SetInt(CurrentKey, first.Id);
        return first;
    }

    /// <summary>Makes <paramref name="learner"/> the current one.</summary>
    public static void Choose(IStoredSettings settings, Learner learner) => settings.SetInt(CurrentKey, learner.Id);

    /// <summary>Notes a finished "Find it" game of the current learner; a database that cannot be written is logged.</summary>
    public static void NoteRound(IStoredSettings settings, string bookId, string unitId, int right, int wrong) =>
        WithStore("Progress not saved: ", 0, store =>
        {
            store.RecordRound(Current(settings, store).Id, bookId, unitId, right, wrong);
            return 0;
        });

    /// <summary>How often the current learner missed each word of a unit; nothing when the database cannot be read.</summary>
    public static Dictionary<string, int> Misses(IStoredSettings settings, string bookId, string unitId) =>
        WithStore("Progress not read: ", [], store => store.Misses(Current(settings, store).Id, bookId, unitId));

    /// <summary>Notes what the current learner did with a word; a database that cannot be written is logged, never in the way.</summary>
    public static void Note(IStoredSettings settings, string bookId, string unitId, string wordId, ProgressKind kind) =>
        WithStore("Progress not saved: ", 0, store =>
        {
            store.Record(Current(settings, store).Id, bookId, unitId, wordId, kind);
            return 0;
        });

    // Progress is never in the reader's way: a database that cannot be read or written is logged.
    private static T WithStore<T>(string failure, T fallback, Func<ProgressStore, T> work)
    {
        try
        {
            using var store = Open();
            return work(store);
        }
        catch (Exception e) when (e is SQLite.SQLiteException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Write(failure + e.Message);
            return fallback;
        }
    }
}
