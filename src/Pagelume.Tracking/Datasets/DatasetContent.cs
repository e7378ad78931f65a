namespace Pagelume.Tracking.Datasets;

/// <summary>A loaded dataset: its reference pages and the targets on them.</summary>
public sealed class DatasetContent
{
    public DatasetContent(IReadOnlyList<DatasetPage> pages, IReadOnlyList<TargetDefinition> targets)
    {
        Pages = pages;
        Targets = targets;
    }

    public IReadOnlyList<DatasetPage> Pages { get; }

    public IReadOnlyList<TargetDefinition> Targets { get; }
}
