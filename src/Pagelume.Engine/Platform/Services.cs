using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;

namespace Pagelume.Engine.Platform;

/// <summary>
/// The platform services of the running host. The host sets them before the first screen loads;
/// tests set their own (temp folders, loopback servers, recording players). Like the current stage,
/// each thread sees what it set itself, else what any thread set last; read them on the main thread.
/// </summary>
public static class Services
{
    [ThreadStatic]
    private static IStoredSettings? settings;
    [ThreadStatic]
    private static AppPaths? paths;
    [ThreadStatic]
    private static IAudioOutput? audio;
    [ThreadStatic]
    private static IBrowser? browser;
    [ThreadStatic]
    private static IDisplay? display;

    private static IStoredSettings? sharedSettings;
    private static AppPaths? sharedPaths;
    private static IAudioOutput? sharedAudio;
    private static IBrowser? sharedBrowser;
    private static IDisplay? sharedDisplay;

    /// <summary>Stored settings.</summary>
    public static IStoredSettings Settings
    {
        get => settings ?? sharedSettings ?? throw new InvalidOperationException("Stored settings are not set up.");
        set => settings = sharedSettings = value;
    }

    /// <summary>Folders and version.</summary>
    public static AppPaths Paths
    {
        get => paths ?? sharedPaths ?? throw new InvalidOperationException("Paths are not set up.");
        set => paths = sharedPaths = value;
    }

    /// <summary>Sound output for audio players. Until a host sets one, players play silently.</summary>
    public static IAudioOutput Audio
    {
        get => audio ?? sharedAudio ?? SilentAudioOutput.Instance;
        set => audio = sharedAudio = value;
    }

    /// <summary>The system browser.</summary>
    public static IBrowser Browser
    {
        get => browser ?? sharedBrowser ?? throw new InvalidOperationException("The system browser is not set up.");
        set => browser = sharedBrowser = value;
    }

    /// <summary>The device display (screen sleep).</summary>
    public static IDisplay Display
    {
        get => display ?? sharedDisplay ?? throw new InvalidOperationException("The display is not set up.");
        set => display = sharedDisplay = value;
    }

    /// <summary>The services this thread sees, to hand to work that runs on another thread.</summary>
    public static ServiceSet Capture() =>
        new(settings ?? sharedSettings, paths ?? sharedPaths, audio ?? sharedAudio, browser ?? sharedBrowser, display ?? sharedDisplay);

    /// <summary>Makes this thread see <paramref name="set"/>, leaving what other threads see alone.</summary>
    public static void UseOnThisThread(ServiceSet set)
    {
        settings = set.Settings;
        paths = set.Paths;
        audio = set.Audio;
        browser = set.Browser;
        display = set.Display;
    }

    /// <summary>A captured set of services.</summary>
    public sealed record ServiceSet(IStoredSettings? Settings, AppPaths? Paths, IAudioOutput? Audio, IBrowser? Browser, IDisplay? Display);
}
