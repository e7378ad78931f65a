using Pagelume.HandHeld;

namespace Pagelume.Bench.HandHeld;

/// <summary>One sequence's truth per frame and each system's record per frame (null where a system did not run).</summary>
public sealed class SequenceResult
{
    public SequenceResult(HandHeldSequence sequence, List<IReadOnlyList<PageTruth>> truths)
    {
        Sequence = sequence;
        Truths = truths;
    }

    public HandHeldSequence Sequence { get; }

    public List<IReadOnlyList<PageTruth>> Truths { get; }

    public Dictionary<SystemKind, FrameRecord?[]> Records { get; } = new();
}
