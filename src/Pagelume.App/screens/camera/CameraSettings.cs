using Pagelume.Tracking.Recognition;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Which camera the camera screen films with. The desktop program fills it from <c>--camera</c>
/// before the screen opens; tests and benchmarks set it directly.
/// </summary>
public static class CameraSettings
{
    /// <summary>The virtual page camera: the selected book's pages on a desk.</summary>
    public const string Virtual = "virtual";

    /// <summary>"virtual", a webcam index ("0", "1", …), or the path of a video or image file (or a folder of images).</summary>
    public static string Source { get; set; } = Virtual;

    /// <summary>
    /// Frame size of the virtual page camera and the size asked of a webcam; 0 × 0 asks a webcam for
    /// 1280 × 720 and turns the virtual camera to the window's shape, as a phone held that way films.
    /// </summary>
    public static int Width { get; set; }

    public static int Height { get; set; }

    /// <summary>Seed of the virtual camera's desk and noise: the same seed gives the same frames.</summary>
    public static int Seed { get; set; } = 1;

    /// <summary>Noise and blur of the virtual camera's frames, as a cheap webcam gives them.</summary>
    public static double VirtualNoise { get; set; } = 2;

    public static double VirtualBlur { get; set; } = 0.6;

    /// <summary>Exposure of the virtual camera's frames: paper a little below full white, as a webcam sets it.</summary>
    public static double VirtualGain { get; set; } = 0.9;

    /// <summary>The page (from 1) the virtual camera holds in view when the screen opens; 0 starts with an empty desk.</summary>
    public static int StartPage { get; set; } = 1;

    /// <summary>
    /// Folder of printable colour pages ("book&lt;id&gt;-page&lt;n&gt;.png") the virtual camera shows instead of
    /// the grey reference images; by default the samples' print folder when the app runs from its sources.
    /// </summary>
    public static string? PageFolder { get; set; } = FindPrintFolder();

    /// <summary>A video file that saves what the camera sees, to replay it later as the camera; null records nothing.</summary>
    public static string? RecordPath { get; set; }

    /// <summary>Whether a video or image-folder camera starts again at its end (a replay loops; a test may want it to end).</summary>
    public static bool LoopFiles { get; set; } = true;

    /// <summary>Seconds a webcam or file may send no picture before the virtual page camera takes over.</summary>
    public static double StallSeconds { get; set; } = 3;

    /// <summary>Tuning of the tracker; null takes its defaults.</summary>
    public static RecognitionSettings? Recognition { get; set; }

    /// <summary>Puts every value back to its default.</summary>
    public static void Reset()
    {
        Source = Virtual;
        Width = 0;
        Height = 0;
        Seed = 1;
        VirtualNoise = 2;
        VirtualBlur = 0.6;
        VirtualGain = 0.9;
        StartPage = 1;
        Recognition = null;
        RecordPath = null;
        LoopFiles = true;
        StallSeconds = 3;
        PageFolder = FindPrintFolder();
    }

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
