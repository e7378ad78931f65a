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

    /// <summary>Rows refused because they name another book than the one asked for.</summary>
    public int RefusedRows { get; set; }
}
