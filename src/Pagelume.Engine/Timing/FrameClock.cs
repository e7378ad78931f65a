namespace Pagelume.Engine.Timing;

/// <summary>
/// Samples the clock once per frame so every step of a frame sees the same time and delta.
/// </summary>
public sealed class FrameClock
{
    private readonly IClock source;
    private double last;
    private bool started;

    /// <summary>Makes a frame clock over <paramref name="source"/>.</summary>
    public FrameClock(IClock source)
    {
        this.source = source;
    }

    /// <summary>The underlying clock.</summary>
    public IClock Source => source;

    /// <summary>Time of the current frame in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one (clamped to <see cref="MaxDelta"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Largest delta reported, so a long stall does not make animations jump.</summary>
    public float MaxDelta { get; set; } = 0.25f;

    /// <summary>Starts a new frame.</summary>
    public void Tick()
    {
        var now = source.Now;
        DeltaTime = started ? (float)Math.Min(MaxDelta, Math.Max(0, now - last)) : 0f;
        started = true;
        last = now;
        Time = now;
        FrameCount++;
    }
}
