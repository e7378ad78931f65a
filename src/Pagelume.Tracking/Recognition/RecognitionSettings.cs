namespace Pagelume.Tracking.Recognition;

/// <summary>Tuning of detection and tracking; the defaults are what the benchmarks measure.</summary>
public sealed record RecognitionSettings
{
    /// <summary>Frames are scaled so their longer side is at most this for feature detection.</summary>
    public int DetectionSide { get; init; } = 640;

    public int FrameFeatures { get; init; } = 1000;

    public int FastThreshold { get; init; } = 12;

    /// <summary>Leaves of the index searched per query descriptor.</summary>
    public int SearchLeaves { get; init; } = 5;

    /// <summary>Extra leaves per tenfold growth of the index beyond 100,000 descriptors.</summary>
    public double SearchLeavesPerDecade { get; init; } = 2.5;

    public int MaxHamming { get; init; } = 72;

    /// <summary>Clustering trees of the index, searched together.</summary>
    public int IndexTrees { get; init; } = 2;

    /// <summary>Memory the index may take; with very many pages it keeps fewer trees.</summary>
    public long IndexBudgetBytes { get; init; } = 1280L << 20;

    public int IndexBranching { get; init; } = 16;

    public int IndexLeafSize { get; init; } = 48;

    /// <summary>A rival match counts for the ratio test when on another page or this far (working pixels) from the best.</summary>
    public float DistinctRadius { get; init; } = 10;

    public double Ratio { get; init; } = 0.9;

    /// <summary>Pages verified per detection, best voted first.</summary>
    public int MaxCandidates { get; init; } = 4;

    public int MinVotes { get; init; } = 7;

    /// <summary>Alignment passes for a newly found page; tracking refines it further in later frames.</summary>
    public int DetectionAlignIterations { get; init; } = 1;

    /// <summary>Inliers of the first, rough homography from the index's matches.</summary>
    public int MinSeedInliers { get; init; } = 7;

    /// <summary>Inliers after matching again near the rough homography.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>
    /// While pages are tracked, detection for new pages runs every this many frames (a fifth of a
    /// second at 30 frames a second); a page that turns or is lost is looked for at once.
    /// </summary>
    public int DetectEveryWhileTracking { get; init; } = 6;

    /// <summary>Frames a page may go without a good estimate before it is lost.</summary>
    public int CoastFrames { get; init; } = 3;

    /// <summary>A page with less than this share of its area in the frame is lost.</summary>
    public double MinVisibleFraction { get; init; } = 0.2;

    /// <summary>Corner motion (pixels) under which the smoother damps jitter, and above which it follows at once.</summary>
    public double SmoothingRange { get; init; } = 1.5;

    public bool Smoothing { get; init; } = true;

    /// <summary>Octaves coarser than the page's size at which tracked pages are aligned each frame.</summary>
    public double TrackingAlignCoarser { get; init; } = 1;

    /// <summary>A tracked page is aligned against its reference at least every this many frames (each frame with 1).</summary>
    public int AlignEvery { get; init; } = 2;

    /// <summary>A followed page's own content is checked every frame while one or two pages are followed, and every this many frames with more.</summary>
    public int ContentCheckEvery { get; init; } = 2;

    /// <summary>Corner speed (pixels a frame) above which a disagreeing content check does not drop a page.</summary>
    public double ContentFastMotion { get; init; } = 6;

    /// <summary>Content checks in a row a followed page may agree only middling before it is dropped.</summary>
    public int DoubtFrames { get; init; } = 3;

    /// <summary>While nothing is followed or found, look for a page smeared by motion in a squeezed frame.</summary>
    public bool SmearSearch { get; init; } = true;

    /// <summary>Frames after a page left the view during which it is looked for where it last lay still.</summary>
    public int ReturnFrames { get; init; } = 45;
}
