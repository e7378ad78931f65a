using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;

namespace Pagelume.Window.Tests;

/// <summary>
/// On a display scaled to 2× (the X resource Xft.dpi at 192, as desktops set it), the window keeps its
/// size in window units, draws with twice the pixels, and rasterises its glyphs for those pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HighDpiWindowTests
{
    [WindowFact]
    public void On_a_doubled_display_the_window_draws_twice_the_pixels_with_glyphs_made_for_them()
    {
        // Our own connection holds the resource in place (the server resets its resources when its
        // last client leaves) while the window's connection reads it as it opens.
        using var resources = X11Resources.Set("Xft.dpi:\t192\n");
        using var host = new RaylibWindowHost(new ScreenRegistry(), new WindowOptions { Width = 320, Height = 200 });
        host.RunFrame();

        Assert.Equal(2f, host.DpiScale);
        Assert.Equal((320, 200), host.Size);
        Assert.Equal(128, host.WindowRenderer.FontBaseSize);
        var shot = host.CaptureFrame();
        Assert.Equal((640, 400), (shot.Width, shot.Height));
    }
}
