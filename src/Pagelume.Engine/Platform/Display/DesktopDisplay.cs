using System.ComponentModel;
using System.Diagnostics;

namespace Pagelume.Engine.Platform.Display;

/// <summary>
/// Screen sleep on a desktop. On X11, with a window id from the host, "never sleep" asks
/// xdg-screensaver to suspend the screensaver for that window (it resumes by itself when the window
/// goes) and "system setting" resumes it. Without a window or the tool the value is kept and reported.
/// </summary>
public sealed class DesktopDisplay : IDisplay
{
    private readonly Func<ulong?>? windowId;
    private readonly string tool;
    private ScreenSleep sleep = ScreenSleep.SystemSetting;
    private ulong? suspendedWindow;

    /// <summary>Makes a display; <paramref name="windowId"/> gives the X11 id of the app's window, when there is one.</summary>
    public DesktopDisplay(Func<ulong?>? windowId = null, string tool = "xdg-screensaver")
    {
        this.windowId = windowId;
        this.tool = tool;
    }

    /// <inheritdoc />
    public string LastAction { get; private set; } = "";

    /// <inheritdoc />
    public ScreenSleep ScreenSleep
    {
        get => sleep;
        set
        {
            if (value == sleep)
            {
                return;
            }

            sleep = value;
            LastAction = value == ScreenSleep.NeverSleep ? Suspend() : Resume();
            DebugLog.Write("Screen sleep: " + (value == ScreenSleep.NeverSleep ? "never sleep" : "system setting") + "; " + LastAction);
        }
    }

    private string Suspend()
    {
        var id = Inhibitable();
        if (id is null)
        {
            return "kept: no screensaver control for this window";
        }

        if (!Run("suspend", id.Value))
        {
            return "kept: " + tool + " is not available";
        }

        suspendedWindow = id;
        return "applied: " + tool + " suspend 0x" + id.Value.ToString("x");
    }

    private string Resume()
    {
        if (suspendedWindow is not { } id)
        {
            return "kept: nothing was suspended";
        }

        suspendedWindow = null;
        return Run("resume", id) ? "applied: " + tool + " resume 0x" + id.ToString("x") : "kept: " + tool + " is not available";
    }

    private ulong? Inhibitable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return windowId?.Invoke() is { } id and not 0 ? id : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    private bool Run(string verb, ulong id)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add(verb);
        psi.ArgumentList.Add("0x" + id.ToString("x"));
        try
        {
            // The tool forks its own watcher and returns; nobody waits for it on the main thread.
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
