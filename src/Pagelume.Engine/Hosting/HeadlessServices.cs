using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;

namespace Pagelume.Engine.Hosting;

/// <summary>
/// The platform services of a headless run in one folder: settings in a JSON file, data, app and asset
/// folders, an audio output that records what would have played, a browser that records what it
/// would have opened, and a display that keeps its screen-sleep value.
/// </summary>
public sealed class HeadlessServices
{
    private HeadlessServices(string root, string version)
    {
        Root = root;
        var data = Path.Combine(root, "data");
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(app, "assets"));
        Paths = new AppPaths { PersistentDataPath = data, DataPath = app, AssetsPath = Path.Combine(app, "assets"), Version = version };
        Settings = new JsonFileSettings(Path.Combine(data, "settings.json"));
        Services = new Services { Settings = Settings, Paths = Paths, Audio = Audio, Browser = Browser, Display = Display };
    }

    /// <summary>The folder everything lives in.</summary>
    public string Root { get; }

    /// <summary>Folders: root/data (persistent), root/app, root/app/assets.</summary>
    public AppPaths Paths { get; }

    /// <summary>Settings in root/data/settings.json.</summary>
    public JsonFileSettings Settings { get; }

    /// <summary>What played.</summary>
    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>What was opened in the browser.</summary>
    public RecordingBrowser Browser { get; } = new();

    /// <summary>The screen-sleep value.</summary>
    public DesktopDisplay Display { get; } = new();

    /// <summary>All of them, as a host takes them.</summary>
    public Services Services { get; }

    /// <summary>Makes the services in <paramref name="root"/> (created when missing).</summary>
    public static HeadlessServices Create(string root, string version = "1.0.0") => new(root, version);
}
