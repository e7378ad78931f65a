using Pagelume.Engine.Timing;

namespace Pagelume.App.content;

/// <summary>A reachability probe running on a worker; a stepped task waits on it, then reads the answer.</summary>
public sealed class ReachabilityProbe : IYieldInstruction
{
    /// <summary>Whether the answer has arrived (on the main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The answer: true when the probe page answered with success.</summary>
    public bool Reachable { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    internal void Finish(bool reachable)
    {
        Reachable = reachable;
        IsDone = true;
    }
}
