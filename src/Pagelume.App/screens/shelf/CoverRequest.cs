using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.shelf;

/// <summary>A cell's wait for its cover: withdrawn when the cell goes before the cover is decoded.</summary>
public sealed class CoverRequest(string key, Action<Picture> apply)
{
    /// <summary>The cover file as the cache knows it (path, length and time).</summary>
    public string Key { get; } = key;

    /// <summary>What the cell does with the cover once it is decoded.</summary>
    public Action<Picture> Apply { get; } = apply;
}
