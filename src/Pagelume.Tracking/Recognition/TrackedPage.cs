using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>A page being followed: its homography, the points carried to the next frame, and its state.</summary>
internal sealed class TrackedPage
{
    public TrackedPage(ActivePage page, int slot, Homography h, double smoothingRange)
    {
        Page = page;
        Slot = slot;
        H = h;
        Smoother = new CornerSmoother(smoothingRange);
    }

    public ActivePage Page { get; set; }

    public int Slot { get; set; }

    /// <summary>Working-image pixels to frame pixels.</summary>
    public Homography H { get; set; }

    /// <summary>The homography in the frame before; null for a page just found.</summary>
    public Homography? PreviousH { get; set; }

    /// <summary>How the page moved from the frame before the last to the last; null when not known.</summary>
    public Homography? Motion { get; set; }

    /// <summary>Where the page last lay still, wholly in view, its own content agreeing.</summary>
    public Homography? RestH { get; set; }

    public TrackableStatus Status { get; set; } = TrackableStatus.Detected;

    public int Misses { get; set; }

    /// <summary>Frames since the page was last aligned against its reference.</summary>
    public int SinceAligned { get; set; }

    public CornerSmoother Smoother { get; }

    /// <summary>The last content check where the page was followed to.</summary>
    public ContentScore Content { get; set; }

    /// <summary>Mean corner motion from the frame before to the last one, pixels.</summary>
    public double Speed { get; set; }

    /// <summary>Content checks in a row that saw the page well and agreed only middling.</summary>
    public int Doubts { get; set; }

    /// <summary>In doubt in this frame: followed, but not named.</summary>
    public bool Hidden { get; set; }

    /// <summary>The page's corners in the previous frame, for its speed.</summary>
    public Point2d[]? LastCorners { get; set; }

    /// <summary>Points in the working image and where they were in the last frame.</summary>
    public Point2f[] RefPoints { get; set; } = Array.Empty<Point2f>();

    public Point2f[] FramePoints { get; set; } = Array.Empty<Point2f>();
}
