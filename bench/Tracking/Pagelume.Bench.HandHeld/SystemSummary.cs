namespace Pagelume.Bench.HandHeld;

/// <summary>One system's figures on one condition (or, for cost, on every frame).</summary>
public sealed record SystemSummary
{
    /// <summary>Frames where every registered page in view was at least half visible and at most half covered.</summary>
    public int Counted { get; init; }

    public double RightPercent { get; init; }

    /// <summary>Frames the system ran on.</summary>
    public int Frames { get; init; }

    /// <summary>Frames naming a page that is not in view.</summary>
    public double WrongPercent { get; init; }

    /// <summary>Median frames from a page's entry to its first right pose (1: on the entry frame); null without entries.</summary>
    public double? EntryMedian { get; init; }

    public int Entries { get; init; }

    public int EntriesNeverFound { get; init; }

    /// <summary>95th percentile of frames from a turn to the new page being named (1: the turn frame).</summary>
    public double? TurnP95 { get; init; }

    public int Turns { get; init; }

    public int TurnsNeverNamed { get; init; }

    /// <summary>The latest frame after a turn on which the old page was still named (0: never after the turn).</summary>
    public int? OldPageLast { get; init; }

    public double? CornerMedian { get; init; }

    public double? JitterRms { get; init; }

    public double MsMean { get; init; }

    public double MsMedian { get; init; }

    public double MsP95 { get; init; }

    /// <summary>Median wall-clock time, ms (the others are CPU time of the thread).</summary>
    public double WallMsMedian { get; init; }
}
