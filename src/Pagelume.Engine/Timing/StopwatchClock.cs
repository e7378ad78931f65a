using System.Diagnostics;

namespace Pagelume.Engine.Timing;

/// <summary>Real time for window and headless-run hosts. Only hosts create it; nothing else reads a stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => watch.Elapsed.TotalSeconds;
}
