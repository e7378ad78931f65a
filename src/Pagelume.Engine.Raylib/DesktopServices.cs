using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;
using Pagelume.Engine.Platform.Logging;
using Pagelume.Engine.Raylib.Audio;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// The platform services of the desktop app in one call: paths, settings in the data folder, the
/// debug log to a rolling file (and the console when asked), Raylib audio, the system browser and screen sleep for
/// the app's window. Dispose at exit to close the audio device and the log file.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly IDisposable log;

    private DesktopServices(AppPaths paths, string settingsFile, bool consoleLog, bool withAudio)
    {
        Directory.CreateDirectory(paths.PersistentDataPath);
        log = consoleLog ? LogSetup.AttachFileAndConsole(paths.PersistentDataPath) : LogSetup.AttachFile(paths.PersistentDataPath);
        if (consoleLog)
        {
            RaylibLog.ShowInfo();
        }

        Paths = paths;
        Settings = new JsonFileSettings(settingsFile);
        Audio = withAudio ? new RaylibAudioOutput() : null;
        Display = new DesktopDisplay(X11WindowId.OfThisProcess);
        Services = new Services { Paths = Paths, Settings = Settings, Audio = Audio is null ? SilentAudioOutput.Instance : Audio, Browser = Browser, Display = Display };
    }

    /// <summary>Folders and version.</summary>
    public AppPaths Paths { get; }

    /// <summary>Stored settings.</summary>
    public JsonFileSettings Settings { get; }

    /// <summary>The audio output; null when the run plays no sound.</summary>
    public RaylibAudioOutput? Audio { get; }

    /// <summary>The system browser.</summary>
    public SystemBrowser Browser { get; } = new();

    /// <summary>Screen sleep for the app's window.</summary>
    public DesktopDisplay Display { get; }

    /// <summary>All of them, as a host takes them.</summary>
    public Services Services { get; }

    /// <summary>
    /// Sets up the services; settings go to <paramref name="settingsFile"/>, by default
    /// settings.json in the persistent data folder. The debug log goes to its file, and to the console
    /// too with <paramref name="consoleLog"/>. Without <paramref name="withAudio"/> no audio device is
    /// opened and sounds play silently (a command with no one listening). Call on the main thread.
    /// </summary>
    public static DesktopServices Create(AppPaths paths, string? settingsFile = null, bool consoleLog = false, bool withAudio = true) =>
        new(paths, settingsFile ?? Path.Combine(paths.PersistentDataPath, "settings.json"), consoleLog, withAudio);

    /// <inheritdoc />
    public void Dispose()
    {
        Audio?.Dispose();
        log.Dispose();
    }
}
