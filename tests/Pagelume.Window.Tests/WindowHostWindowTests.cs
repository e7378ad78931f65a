/*
 * Opens one real raylib window, takes it to full screen and back, and checks its size at each
 * stage. The expected sizes come from the current monitor and from FitSize, so no resolution is
 * written into the test.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;

namespace Pagelume.Window.Tests;

/// <summary>The desktop window: fitted to the screen, landscape, full screen and back, with its title and icon.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostWindowTests
{
    [WindowFact]
    public void A_fitted_window_is_landscape_on_four_fifths_of_the_screen_and_full_screen_gives_it_back_as_it_was()
    {
        var icon = Picture.Solid(48, 48, new Color32(255, 150, 80));
        using var host = new RaylibWindowHost(new ScreenRegistry(), new WindowOptions { FitScreen = true, Icon = icon, Title = "Pagelume" });
        // The monitor can be asked about only once raylib has a window, so the host is made first.
        host.RunFrame();
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var screen = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        var fitted = RaylibWindowHost.FitSize(screen, 0.8f);

        Assert.Equal(fitted, host.Size);
        Assert.True(host.Size.Width > host.Size.Height);
        Assert.True(host.DpiScale >= 1);
        Assert.Equal((fitted.Width, fitted.Height), (host.CaptureFrame().Width, host.CaptureFrame().Height));

        host.ToggleFullScreen();
        // The window system may apply a size change some frames later, so a few pass before the
        // size is read.
        Frames(host, 5);
        Assert.True(host.IsFullScreen);
        Assert.Equal(screen, host.Size);
        // The fitted size is still held while full screen, ready for the second toggle.
        Assert.Equal(fitted, host.WindowedSize);

        host.ToggleFullScreen();
        Frames(host, 5);
        Assert.False(host.IsFullScreen);
        Assert.Equal(fitted, host.Size);
    }

    private static void Frames(RaylibWindowHost host, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }
}
