namespace Pagelume.Tracking.Datasets;

public enum TargetKind
{
    /// <summary>A whole page image.</summary>
    Image,

    /// <summary>A box on a page image, such as a word picture, found through its page.</summary>
    Region,
}
