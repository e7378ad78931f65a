namespace Pagelume.Tracking.Datasets;

/// <summary>One recognition target: a whole page or a box on it, with its physical size.</summary>
public sealed class TargetDefinition
{
    public TargetDefinition(string name, TargetKind kind, DatasetPage page, int pageIndex, double boxX, double boxY, double boxWidth, double boxHeight, double physicalWidth, double physicalHeight)
    {
        Name = name;
        Kind = kind;
        Page = page;
        PageIndex = pageIndex;
        BoxX = boxX;
        BoxY = boxY;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        PhysicalWidth = physicalWidth;
        PhysicalHeight = physicalHeight;
    }

    public string Name { get; }

    public TargetKind Kind { get; }

    public DatasetPage Page { get; }

    public int PageIndex { get; }

    /// <summary>The target's box on its page, in the page's original pixels.</summary>
    public double BoxX { get; }

    public double BoxY { get; }

    public double BoxWidth { get; }

    public double BoxHeight { get; }

    /// <summary>Width in scene units (the pose's units).</summary>
    public double PhysicalWidth { get; }

    public double PhysicalHeight { get; }
}
