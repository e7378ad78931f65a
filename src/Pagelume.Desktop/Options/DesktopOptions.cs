namespace Pagelume.Desktop.Options;

/// <summary>What the program was asked to do, from the settings file and the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Catalogue server base address; null starts the bundled sample catalogue in-process.</summary>
    public Uri? Catalogue { get; init; }

    /// <summary>Reachability probe address; null probes the catalogue server's root.</summary>
    public Uri? Probe { get; init; }

    /// <summary>The language web site opened from the shelf's logo.</summary>
    public Uri? LanguageSite { get; init; }

    /// <summary>Interface language code; null keeps the shelf's stored choice (English at first).</summary>
    public string? UiLanguage { get; init; }

    /// <summary>Persistent data folder (database, content, settings, logs).</summary>
    public string? DataDir { get; init; }

    /// <summary>Package assets folder (starter database and archive).</summary>
    public string? AssetsDir { get; init; }

    /// <summary>"virtual", a webcam index, or a video or image file.</summary>
    public string Camera { get; init; } = "virtual";

    /// <summary>The microphone of speaking practice: "default", a capture device's name, a WAV file or "none".</summary>
    public string Microphone { get; init; } = "default";

    /// <summary>Window size in pixels; 0 when not given (the remembered size, else fitted to the screen).</summary>
    public int WindowWidth { get; init; }

    /// <summary>Window size in pixels; 0 when not given.</summary>
    public int WindowHeight { get; init; }

    /// <summary>Show the debug log (and Raylib's and the sound system's messages) on the console.</summary>
    public bool Verbose { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many seconds (0 = run until closed).</summary>
    public double QuitAfter { get; init; }

    /// <summary>Video file that saves what the camera films; null records nothing.</summary>
    public string? Record { get; init; }

    /// <summary>Where to save a screenshot of each screen shown.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>The command to run instead of the app ("books", "download"); null runs the app.</summary>
    public string? Command { get; init; }

    /// <summary>The books the download command asks for.</summary>
    public IReadOnlyList<string> BookIds { get; init; } = [];

    /// <summary>The download command asks for every listed book.</summary>
    public bool AllBooks { get; init; }

    /// <summary>A book file to import before the app starts.</summary>
    public string? ImportFile { get; init; }

    /// <summary>Print usage and exit.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; init; }
}
