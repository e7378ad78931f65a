namespace Pagelume.Tracking.Recognition;

/// <summary>Whether a frame shows a page's own content where a homography puts the page.</summary>
internal enum ContentVerdict
{
    /// <summary>Too little of the page's own content is seen to tell (covered, blurred, glare, out of the frame).</summary>
    Unknown,
    Agrees,
    Disagrees,
}
