namespace Pagelume.HandHeld;

/// <summary>Everything a hand-held sequence shows; rendered by <see cref="WebcamRenderer"/>.</summary>
public sealed class SceneScript
{
    public int Width { get; init; } = 640;

    public int Height { get; init; } = 480;

    public double Fps { get; init; } = 30;

    public required int Frames { get; init; }

    public required int Seed { get; init; }

    public List<ScenePage> Pages { get; } = new();

    /// <summary>The lamp's brightness over time (1 an ordinary desk lamp).</summary>
    public Func<double, double> Lamp { get; init; } = _ => 1;

    public GlareSpot? Glare { get; init; }

    public SweepingHand? Sweep { get; init; }

    /// <summary>Defocus: radius of the blur disc in frame pixels (0 in focus).</summary>
    public double Defocus { get; init; }

    /// <summary>A fixed exposure (ms); null: auto-exposure chooses it, up to <see cref="MaxExposureMs"/>.</summary>
    public double? FixedExposureMs { get; init; }

    public double MaxExposureMs { get; init; } = 33.3;

    public int JpegQuality { get; init; } = 75;

    /// <summary>Frames of auto-exposure delay, and the share of its error it corrects per frame.</summary>
    public int AeDelay { get; init; } = 2;

    public double AeRate { get; init; } = 0.2;
}
