using Pagelume.Desktop.Options;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Raylib;

namespace Pagelume.Desktop;

/// <summary>How the app's window opens: the size asked for, else last run's, else fitted to the screen; the app icon.</summary>
public static class DesktopWindow
{
    /// <summary>The icon file beside the program.</summary>
    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "icons", "pagelume-256.png");

    /// <summary>The window options for <paramref name="options"/>; reads the remembered size from <paramref name="settings"/>.</summary>
    public static WindowOptions Options(DesktopOptions options, IStoredSettings settings)
    {
        var window = new WindowOptions { Title = "Pagelume", Icon = Icon() };
        if (options.WindowWidth > 0 && options.WindowHeight > 0)
        {
            return window with { Width = options.WindowWidth, Height = options.WindowHeight };
        }

        return RememberedWindowSize.Read(settings) is { } size
            ? window with { Width = size.Width, Height = size.Height }
            : window with { FitScreen = true };
    }

    /// <summary>Keeps the window's size (as a window, not full screen) for the next run.</summary>
    public static void Remember(RaylibWindowHost host) => RememberedWindowSize.Write(host.Stage.Services.Settings, host.WindowedSize);

    private static Picture? Icon()
    {
        try
        {
            return PictureCodec.Decode(File.ReadAllBytes(IconPath), "pagelume-256.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("No window icon: " + e.Message);
            return null;
        }
    }
}
