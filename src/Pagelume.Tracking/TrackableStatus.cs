namespace Pagelume.Tracking;

/// <summary>How well a target is known in the current frame.</summary>
public enum TrackableStatus
{
    /// <summary>Not found: lost or never seen.</summary>
    NoPose = 0,

    /// <summary>Its pose is stale: the last frames gave no good estimate and it is about to be lost.</summary>
    Limited = 1,

    /// <summary>Found by detection in this frame.</summary>
    Detected = 2,

    /// <summary>Followed from frame to frame with its page in view.</summary>
    Tracked = 3,

    /// <summary>Its pose is known through its page while the target itself is mostly outside the frame.</summary>
    ExtendedTracked = 4,
}
