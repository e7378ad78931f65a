namespace Pagelume.Engine.Timing;

/// <summary>A clock that moves only when told to: the headless host and tests use it.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        }

        Now += seconds;
    }
}
