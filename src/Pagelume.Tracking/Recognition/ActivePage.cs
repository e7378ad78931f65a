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

    /// <summary>Pages sharing much of this page's layout (border, title, grid), the most alike first: what it must be told apart from.</summary>
    public List<ActivePage> LookAlikes { get; } = new();

    /// <summary>Per look-alike (in the same order), this page's correlation with it in each signature cell.</summary>
    public List<float[]> Shared { get; } = new();

}
