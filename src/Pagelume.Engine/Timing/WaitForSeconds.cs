namespace Pagelume.Engine.Timing;

/// <summary>Yielded by a stepped task to resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>The wait.</summary>
    public double Seconds { get; } = seconds;
}
