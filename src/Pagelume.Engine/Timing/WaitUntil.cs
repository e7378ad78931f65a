namespace Pagelume.Engine.Timing;

/// <summary>Yielded by a stepped task to resume in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    /// <inheritdoc />
    public bool KeepWaiting => !condition();
}
