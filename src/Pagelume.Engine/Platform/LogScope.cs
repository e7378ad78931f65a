namespace Pagelume.Engine.Platform;

/// <summary>
/// Whose debug log lines these are: a host (or a test) opens one and makes it the scope of its flow,
/// so a sink attached for that scope gets the lines written there, also from the tasks started there,
/// and not those of another host running beside it in the same process.
/// </summary>
public sealed class LogScope
{
    /// <summary>Makes this the scope of the calling flow (it flows into tasks and threads started after).</summary>
    public void Enter() => DebugLog.Scope = this;
}
