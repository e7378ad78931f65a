/*
 * Builds recognition settings from the defaults, replacing each value whose TUNE_ variable is set.
 * The environment is read on each call, and the benches that call this pass the result to their
 * trackers, so a sweep needs no rebuild.
 */
using System.Globalization;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>Settings with overrides from TUNE_* environment variables, for sweeps.</summary>
internal static class Tuning
{
    public static RecognitionSettings Settings()
    {
        var s = new RecognitionSettings();
        // Gives null for an unset variable, which leaves the default alone. Text that is not a
        // number throws, and the decimal sign is a point whatever the machine's culture.
        double? D(string n) => Environment.GetEnvironmentVariable("TUNE_" + n) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : null;
        // Whole-number settings drop the fraction: 12.9 becomes 12.
        if (D("LEAVES") is { } l) { s = s with { SearchLeaves = (int)l }; }
        if (D("RATIO") is { } r) { s = s with { Ratio = r }; }
        if (D("HAMMING") is { } h) { s = s with { MaxHamming = (int)h }; }
        if (D("FEATURES") is { } f) { s = s with { FrameFeatures = (int)f }; }
        if (D("FAST") is { } t) { s = s with { FastThreshold = (int)t }; }
        if (D("VOTES") is { } v2) { s = s with { MinVotes = (int)v2 }; }
        if (D("INLIERS") is { } i) { s = s with { MinInliers = (int)i }; }
        if (D("TREES") is { } tr) { s = s with { IndexTrees = (int)tr }; }
        if (D("BRANCH") is { } br) { s = s with { IndexBranching = (int)br }; }
        if (D("LEAF") is { } lf) { s = s with { IndexLeafSize = (int)lf }; }
        if (D("RADIUS") is { } ra) { s = s with { DistinctRadius = (float)ra }; }
        if (D("SEED") is { } se) { s = s with { MinSeedInliers = (int)se }; }
        if (D("ALIGN") is { } al) { s = s with { DetectionAlignIterations = (int)al }; }
        if (D("CAND") is { } ca) { s = s with { MaxCandidates = (int)ca }; }
        // Given in units of 2^20 bytes, so 256 becomes 268,435,456. The cast to long comes before
        // the shift, so 2048 and more do not overflow.
        if (D("BUDGETMB") is { } bu) { s = s with { IndexBudgetBytes = (long)bu << 20 }; }
        if (D("COARSER") is { } co) { s = s with { TrackingAlignCoarser = co }; }
        if (D("ALIGNEVERY") is { } ae) { s = s with { AlignEvery = (int)ae }; }
        return s;
    }
}
