namespace Pagelume.App.Tests.progress;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class SteppedTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
