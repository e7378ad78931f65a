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
    private bool disposed;
    private bool hadFocus;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL) or one is open already.</exception>
    public RaylibWindowHost(ScreenRegistry registry, WindowOptions? options = null)
        : this(new StopwatchClock(), registry, options ?? new WindowOptions())
    {
    }

    private RaylibWindowHost(StopwatchClock clock, ScreenRegistry registry, WindowOptions options)
        : base(clock, registry, new RaylibInput(), null)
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

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.VSync ? ConfigFlags.VSyncHint : 0) | (options.Hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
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

        WindowRenderer = new RaylibRenderer();
        Renderer = WindowRenderer;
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
