using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Title bar text.</summary>
    public string Title { get; init; } = "Pagelume";

    /// <summary>Width in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Whether the user may resize it.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Whether frames wait for the display's refresh.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second to aim for (0: as fast as it goes).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Ignores <see cref="Width"/> and <see cref="Height"/> and sizes the window to <see cref="ScreenShare"/> of its monitor, landscape, centred.</summary>
    public bool FitScreen { get; init; }

    /// <summary>Share of the monitor's width and height a fitted window takes.</summary>
    public float ScreenShare { get; init; } = 0.8f;

    /// <summary>Draws at the display's pixel density on a scaled (HiDPI) screen; the size stays in window units.</summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>The window's icon (RGBA), or null for the system's default.</summary>
    public Picture? Icon { get; init; }

    /// <summary>Opens the window hidden (screenshots still work).</summary>
    public bool Hidden { get; init; }
}
