using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Timing;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// The engine in a Raylib window: real time, the window's mouse, wheel and keys, and the Raylib
/// renderer. One window per process; open it and run it on one thread.
/// </summary>
public sealed class RaylibWindowHost : EngineHost, IDisposable
{
    private static int openWindows;
    private readonly StopwatchClock clock;
    private (int Width, int Height) windowedSize;
    private bool disposed;
    private bool hadFocus;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL) or one is open already.</exception>
    public RaylibWindowHost(ScreenRegistry registry, WindowOptions? options = null, Services? services = null)
        : this(new StopwatchClock(), registry, options ?? new WindowOptions(), services)
    {
    }

    private RaylibWindowHost(StopwatchClock clock, ScreenRegistry registry, WindowOptions options, Services? services)
        : base(clock, registry, new RaylibInput(), null, services)
    {
        this.clock = clock;
        if (Interlocked.Increment(ref openWindows) > 1)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("A window is open already.");
        }

        if (!IsDisplayAvailable)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("No display: set DISPLAY (or run under xvfb-run) to open a window.");
        }

        RaylibLog.Install();
        // Fitting to the screen needs the monitor, known only once the window exists: open hidden, size, then show.
        var hidden = options.Hidden || options.FitScreen;
        var flags = (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.VSync ? ConfigFlags.VSyncHint : 0)
            | (hidden ? ConfigFlags.HiddenWindow : 0) | (options.HighDpi ? ConfigFlags.HighDpiWindow : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        for (var attempt = 1; attempt < 3 && !Raylib_cs.Raylib.IsWindowReady(); attempt++)
        {
            // A window opened right after another closed in the same process sometimes finds no
            // GL context at the first try (seen under Xvfb); the next try gets one.
            DebugLog.Write("Window: no GL context at try " + attempt + "; trying again");
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        }

        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("The window could not be opened (no OpenGL on this display?).");
        }

        // Esc belongs to the app (a screen's way back), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(200, 200);
        if (options.TargetFps > 0)
        {
            Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        }

        if (options.Icon is { } icon)
        {
            SetIcon(icon);
        }

        if (options.FitScreen)
        {
            FitToScreen(options.ScreenShare);
            if (!options.Hidden)
            {
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
        }

        DpiScale = Math.Max(1, Raylib_cs.Raylib.GetWindowScaleDPI().X);
        windowedSize = Size;

        // Glyphs are rasterised for the pixels they land on, so text stays crisp on a scaled display.
        WindowRenderer = new RaylibRenderer { FontBaseSize = (int)MathF.Ceiling(64 * DpiScale) };
        Renderer = WindowRenderer;
        DebugLog.Write("Window " + Size.Width + "x" + Size.Height + " at scale " + DpiScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Display pixels per window unit (2 on a doubled HiDPI screen), at least 1.</summary>
    public float DpiScale { get; }

    /// <summary>The window's size in window units (what the screens lay out in).</summary>
    public (int Width, int Height) Size => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>The size the window last had when it was not full screen, in window units: the one to remember.</summary>
    public (int Width, int Height) WindowedSize => IsFullScreen ? windowedSize : Size;

    /// <summary>Whether the window fills the screen (F11).</summary>
    public bool IsFullScreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Switches between the window and full screen. Full screen is a borderless window over the whole
    /// monitor, so the display's mode never changes and switching back restores the window as it was.
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen)
        {
            windowedSize = Size;
        }

        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        DebugLog.Write(IsFullScreen ? "Full screen" : "Windowed " + Size.Width + "x" + Size.Height);
    }

    /// <summary>Sets the window's size in window units (out of full screen first); takes effect by the next frame.</summary>
    public void Resize(int width, int height)
    {
        if (IsFullScreen)
        {
            ToggleFullScreen();
        }

        // Sizes set after opening are display pixels on X11.
        Raylib_cs.Raylib.SetWindowSize((int)MathF.Round(width * DpiScale), (int)MathF.Round(height * DpiScale));
    }

    /// <summary>Runs one frame; F11 first switches full screen.</summary>
    public new void RunFrame()
    {
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullScreen();
        }

        if (!IsFullScreen)
        {
            windowedSize = Size;
        }

        base.RunFrame();
    }

    /// <summary>
    /// The window size that fills <paramref name="share"/> of a <paramref name="monitor"/>-sized screen and
    /// is landscape: a tall monitor still gets a landscape window (4:3 at most that tall).
    /// </summary>
    public static (int Width, int Height) FitSize((int Width, int Height) monitor, float share)
    {
        var w = (int)MathF.Round(monitor.Width * share);
        var h = (int)MathF.Round(monitor.Height * share);
        if (monitor.Height > monitor.Width)
        {
            h = Math.Min(h, w * 3 / 4);
        }

        return (Math.Max(200, w), Math.Max(200, h));
    }

    // Sizes the window to a share of its monitor and centres it there. Sizes set after opening are
    // display pixels on X11, whatever the scale.
    private static void FitToScreen(float share)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }

        var (w, h) = FitSize((mw, mh), share);
        var at = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition((int)at.X + ((mw - w) / 2), (int)at.Y + ((mh - h) / 2));
    }

    private static unsafe void SetIcon(Picture icon)
    {
        // GLFW copies the pixels, so they need pinning only for the call.
        fixed (byte* p = icon.Rgba)
        {
            Raylib_cs.Raylib.SetWindowIcon(new Image
            {
                Data = p,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Whether a window can open here: on Linux, a DISPLAY or WAYLAND_DISPLAY is set.</summary>
    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The renderer drawing into the window.</summary>
    public RaylibRenderer WindowRenderer { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window is closed, or for <paramref name="quitAfterSeconds"/> when above 0.</summary>
    public void Run(double quitAfterSeconds = 0)
    {
        var end = quitAfterSeconds > 0 ? clock.Now + quitAfterSeconds : double.PositiveInfinity;
        while (!CloseRequested && clock.Now < end)
        {
            RunFrame();
        }
    }

    /// <summary>A minimised window or one that lost the focus pauses the app; coming back resumes it.</summary>
    protected override void BeforeFrame()
    {
        // A display without a window manager may never give the focus: only a focus once held can be lost.
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        hadFocus |= focused;
        Stage.SetPaused(Raylib_cs.Raylib.IsWindowMinimized() || (hadFocus && !focused));
    }

    /// <summary>Runs one frame and returns what it drew, read back from the framebuffer.</summary>
    public Picture CaptureFrame()
    {
        Picture? shot = null;
        WindowRenderer.CaptureNextFrame(p => shot = p);
        RunFrame();
        return shot ?? throw new InvalidOperationException("The frame was not captured.");
    }

    /// <summary>Runs one frame and saves what it drew as a PNG file at <paramref name="path"/>; returns the picture.</summary>
    public Picture TakeScreenshot(string path)
    {
        var shot = CaptureFrame();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, PictureCodec.EncodePng(shot));
        return shot;
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        WindowRenderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Decrement(ref openWindows);
    }
}
