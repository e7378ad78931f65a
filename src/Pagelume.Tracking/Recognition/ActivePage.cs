using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Recognition;

/// <summary>A distinct page among the active datasets, with every active target that lies on it.</summary>
internal sealed class ActivePage
{
    public ActivePage(DatasetPage page)
    {
        Page = page;
    }

    public DatasetPage Page { get; }

    public List<TargetDefinition> Targets { get; } = new();

    /// <summary>
    /// Signature cells with content this page shares with no other page of its books (their border,
    /// title bar, layout agree); null while the page has no look-alike, then every usable cell counts.
    /// </summary>
    public bool[]? OwnCells { get; set; }

    /// <summary>Pages with which this page shares cells: what it must be told apart from.</summary>
    public List<ActivePage> LookAlikes { get; } = new();
}
