namespace Pagelume.App.catalogue;

/// <summary>A line of worker jobs that run one after another, in the order the main thread started them.</summary>
public sealed class WorkLane
{
    /// <summary>The last job started; the next one follows it. Main thread only.</summary>
    internal Task Tail { get; set; } = Task.CompletedTask;
}
