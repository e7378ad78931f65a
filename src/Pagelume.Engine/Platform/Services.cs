using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;

namespace Pagelume.Engine.Platform;

/// <summary>
/// The platform services of one run: stored settings, folders, sound output, the system browser and
/// the display. The host is given them and its stage hands them on (<see cref="Core.Stage.Services"/>,
/// and a behaviour's own <c>Services</c>); work started on another thread takes them along, as it takes
/// the stage's main-thread queue. A service that was not given throws when used, except sound, which
/// then plays silently.
/// </summary>
public sealed class Services
{
    private readonly IStoredSettings? settings;
    private readonly AppPaths? paths;
    private readonly IBrowser? browser;
    private readonly IDisplay? display;

    /// <summary>Stored settings.</summary>
    public IStoredSettings Settings
    {
        get => settings ?? throw new InvalidOperationException("Stored settings are not set up.");
        init => settings = value;
    }

    /// <summary>Folders and version.</summary>
    public AppPaths Paths
    {
        get => paths ?? throw new InvalidOperationException("Paths are not set up.");
        init => paths = value;
    }

    /// <summary>Sound output for audio players; silent unless given.</summary>
    public IAudioOutput Audio { get; init; } = SilentAudioOutput.Instance;

    /// <summary>The system browser.</summary>
    public IBrowser Browser
    {
        get => browser ?? throw new InvalidOperationException("The system browser is not set up.");
        init => browser = value;
    }

    /// <summary>The device display (screen sleep).</summary>
    public IDisplay Display
    {
        get => display ?? throw new InvalidOperationException("The display is not set up.");
        init => display = value;
    }
}
