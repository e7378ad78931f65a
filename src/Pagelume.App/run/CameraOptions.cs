using Pagelume.Tracking.Recognition;

namespace Pagelume.App.run;

/// <summary>Which camera the camera screen films with, and how its pictures are tracked.</summary>
public sealed record CameraOptions
{
    /// <summary>The virtual page camera: the selected book's pages on a desk.</summary>
    public const string Virtual = "virtual";

    // Where the app runs from its sources, the samples' printable pages are found once.
    private static readonly Lazy<string?> SamplePrints = new(FindPrintFolder);

    /// <summary>"virtual", a webcam index ("0", "1", …), or the path of a video or image file (or a folder of images).</summary>
    public string Source { get; init; } = Virtual;

    /// <summary>
    /// Frame size of the virtual page camera and the size asked of a webcam; 0 × 0 asks a webcam for
    /// 1280 × 720 and turns the virtual camera to the window's shape, as a phone held that way films.
    /// </summary>
    public int Width { get; init; }

    /// <summary>See <see cref="Width"/>.</summary>
    public int Height { get; init; }

    /// <summary>Seed of the virtual camera's desk and noise: the same seed gives the same frames.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Noise of the virtual camera's frames, as a cheap webcam gives them.</summary>
    public double VirtualNoise { get; init; } = 2;

    /// <summary>Blur of the virtual camera's frames.</summary>
    public double VirtualBlur { get; init; } = 0.6;

    /// <summary>Exposure of the virtual camera's frames: paper a little below full white, as a webcam sets it.</summary>
    public double VirtualGain { get; init; } = 0.9;

    /// <summary>The page (from 1) the virtual camera holds in view when the screen opens; 0 starts with an empty desk.</summary>
    public int StartPage { get; init; } = 1;

    /// <summary>
    /// Folder of printable colour pages ("book&lt;id&gt;-page&lt;n&gt;.png") the virtual camera shows instead of
    /// the grey reference images; by default the samples' print folder when the app runs from its sources.
    /// </summary>
    public string? PageFolder { get; init; } = SamplePrints.Value;

    /// <summary>A video file that saves what the camera sees, to replay it later as the camera; null records nothing.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Whether a video or image-folder camera starts again at its end (a replay loops; a test may want it to end).</summary>
    public bool LoopFiles { get; init; } = true;

    /// <summary>Seconds a webcam or file may send no picture before the virtual page camera takes over.</summary>
    public double StallSeconds { get; init; } = 3;

    /// <summary>Tuning of the tracker; null takes its defaults.</summary>
    public RecognitionSettings? Recognition { get; init; }

    /// <summary>Whether the source is the virtual page camera.</summary>
    public bool IsVirtual => string.Equals(Source.Trim(), Virtual, StringComparison.OrdinalIgnoreCase);

    private static string? FindPrintFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var print = Path.Combine(dir.FullName, "samples", "print");
            if (Directory.Exists(print))
            {
                return print;
            }
        }

        return null;
    }
}
