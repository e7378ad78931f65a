using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking;

/// <summary>One target of a loaded dataset.</summary>
public sealed class Trackable
{
    internal Trackable(DataSet dataSet, TargetDefinition definition)
    {
        DataSet = dataSet;
        Definition = definition;
    }

    public string Name => Definition.Name;

    public DataSet DataSet { get; }

    /// <summary>Whole page or a region (word picture) on a page.</summary>
    public TargetKind Kind => Definition.Kind;

    /// <summary>Size in scene units; the pose is in the same units.</summary>
    public double PhysicalWidth => Definition.PhysicalWidth;

    public double PhysicalHeight => Definition.PhysicalHeight;

    /// <summary>Where the target lies on its page, in the page image's pixels (the whole page for a page target).</summary>
    public (double X, double Y, double Width, double Height) PageBox => (Definition.BoxX, Definition.BoxY, Definition.BoxWidth, Definition.BoxHeight);

    internal TargetDefinition Definition { get; }

    public override string ToString() => Name;
}
