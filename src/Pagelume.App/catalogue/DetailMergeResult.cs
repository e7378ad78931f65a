namespace Pagelume.App.catalogue;

/// <summary>What a details merge learnt beyond its rows.</summary>
public sealed class DetailMergeResult
{
    /// <summary>The sizes and hashes the answer gives for its content files.</summary>
    public ContentManifest Manifest { get; } = new();

    /// <summary>Ids of known units and words queued only because files of theirs are missing on disk.</summary>
    public HashSet<string> QueuedForMissingFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys of units and words queued whole: new, or newer on the server.</summary>
    public HashSet<string> QueuedWhole { get; } = new(StringComparer.Ordinal);

    /// <summary>The key of a unit in <see cref="QueuedForMissingFiles"/> and <see cref="QueuedWhole"/>.</summary>
    public static string UnitKey(string? book, string? id) => "unit\n" + book + "\n" + id;

    /// <summary>The key of a word in <see cref="QueuedForMissingFiles"/> and <see cref="QueuedWhole"/>.</summary>
    public static string WordKey(string? book, string? id) => "word\n" + book + "\n" + id;

    /// <summary>Ids of units queued for download, in the order met.</summary>
    public List<string> QueuedUnits { get; } = [];

    /// <summary>Ids of words queued for download, in the order met.</summary>
    public List<string> QueuedWords { get; } = [];

    /// <summary>Adds the queued ids to the app's download queues.</summary>
    public void ApplyQueues()
    {
        Pagelume.App.content.pagelumeConstants.UNIT_UPDATE_IDS.AddRange(QueuedUnits);
        Pagelume.App.content.pagelumeConstants.WORD_UPDATE_IDS.AddRange(QueuedWords);
    }

    /// <summary>Rows refused because they name another book than the one asked for.</summary>
    public int RefusedRows { get; set; }
}
