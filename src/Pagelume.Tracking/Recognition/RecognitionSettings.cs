namespace Pagelume.Tracking.Recognition;

/// <summary>Tuning of detection and tracking; the defaults are what the benchmarks measure.</summary>
public sealed record RecognitionSettings
{
    /// <summary>Frames are scaled so their longer side is at most this for feature detection.</summary>
    public int DetectionSide { get; init; } = 640;

    public int FrameFeatures { get; init; } = 1500;

    public int FastThreshold { get; init; } = 12;

    /// <summary>Leaves of the index searched per query descriptor.</summary>
    public int SearchLeaves { get; init; } = 8;

    public int MaxHamming { get; init; } = 72;

    public double Ratio { get; init; } = 0.9;

    /// <summary>Pages verified per detection, best voted first.</summary>
    public int MaxCandidates { get; init; } = 4;

    public int MinVotes { get; init; } = 8;

    public int MinInliers { get; init; } = 12;

    /// <summary>While pages are tracked, detection for new pages runs every this many frames.</summary>
    public int DetectEveryWhileTracking { get; init; } = 3;

    /// <summary>Frames a page may go without a good estimate before it is lost.</summary>
    public int CoastFrames { get; init; } = 3;

    /// <summary>A page with less than this share of its area in the frame is lost.</summary>
    public double MinVisibleFraction { get; init; } = 0.2;

    /// <summary>Corner motion (pixels) under which the smoother damps jitter, and above which it follows at once.</summary>
    public double SmoothingRange { get; init; } = 1.5;

    public bool Smoothing { get; init; } = true;
}
