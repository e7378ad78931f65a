namespace Pagelume.Bench.HandHeld;

/// <summary>The systems run side by side on the same frames.</summary>
public enum SystemKind
{
    /// <summary>The tracker's stream path (detection, tracking, checks over frames).</summary>
    Stream,

    /// <summary>The tracker's single-frame detection.</summary>
    SingleFrame,

    /// <summary>OpenCV SIFT with FLANN, ratio test and RANSAC.</summary>
    Sift,
}
