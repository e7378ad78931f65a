namespace Pagelume.Engine.Timing;

/// <summary>The one source of time. Everything else reads the <see cref="FrameClock"/> that samples it.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never decreases.</summary>
    double Now { get; }
}
