namespace Pagelume.Window.Tests.Progress;

/// <summary>The wall clock moved back by a number of days, to give the chart some history.</summary>
public sealed class ShiftedTime(int daysBack) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddDays(-daysBack);
}
