using System.Runtime.InteropServices;
using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;

namespace Pagelume.Window.Tests;

/// <summary>
/// On a display scaled to 2× (the X resource Xft.dpi at 192, as desktops set it), the window keeps its
/// size in window units, draws with twice the pixels, and rasterises its glyphs for those pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class HighDpiWindowTests
{
    private const string Lib = "libX11.so.6";

    [WindowFact]
    public void On_a_doubled_display_the_window_draws_twice_the_pixels_with_glyphs_made_for_them()
    {
        // Our own connection holds the resource in place (the server resets its resources when its
        // last client leaves) while the window's connection reads it as it opens.
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        var root = XDefaultRootWindow(display);
        var property = XInternAtom(display, "RESOURCE_MANAGER", false);
        var text = "Xft.dpi:\t192\n"u8.ToArray();
        try
        {
            // XA_STRING is atom 31; mode 0 replaces.
            _ = XChangeProperty(display, root, property, 31, 8, 0, text, text.Length);
            _ = XSync(display, false);

            using var host = new RaylibWindowHost(new ScreenRegistry(), new WindowOptions { Width = 320, Height = 200 });
            host.RunFrame();

            Assert.Equal(2f, host.DpiScale);
            Assert.Equal((320, 200), host.Size);
            Assert.Equal(128, host.WindowRenderer.FontBaseSize);
            var shot = host.CaptureFrame();
            Assert.Equal((640, 400), (shot.Width, shot.Height));
        }
        finally
        {
            _ = XDeleteProperty(display, root, property);
            _ = XSync(display, false);
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int elements);

    [LibraryImport(Lib)]
    private static partial int XDeleteProperty(IntPtr display, ulong window, ulong property);

    [LibraryImport(Lib)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
