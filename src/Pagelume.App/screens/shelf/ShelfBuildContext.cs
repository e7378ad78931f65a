using Pagelume.App.content;

namespace Pagelume.App.screens.shelf;

/// <summary>What every cell handler of one shelf build shares: the screen and the build's database connection.</summary>
public sealed class ShelfBuildContext(aboutPageManagerScript screen, DataService db) : IDisposable
{
    /// <summary>The shelf.</summary>
    public aboutPageManagerScript Screen { get; } = screen;

    /// <summary>The connection the build opened; it lives until the next build or the end of the screen.</summary>
    public DataService Db { get; } = db;

    /// <inheritdoc />
    public void Dispose() => Db.Dispose();
}
