using System.Runtime.InteropServices;
using Pagelume.Engine.Platform;

namespace Pagelume.Desktop;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) end the program promptly: the frame loop sees <see cref="IsSet"/>
/// and returns; should anything hold the main thread (a long installation, a server that is slow
/// to stop), the process exits on its own shortly after. Files are written by rename, so an exit
/// at any point leaves what a kill would: nothing half-written under a real name.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long the program may take to end by itself after a signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(800);

    private readonly ManualResetEventSlim stop = new();
    private readonly PosixSignalRegistration[] registrations;
    private int exitCode;

    /// <summary>Starts listening for the signals.</summary>
    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Whether a stop was asked for.</summary>
    public bool IsSet => stop.IsSet;

    /// <summary>The exit code a stopped run ends with: 128 + the signal's number.</summary>
    public int ExitCode => exitCode;

    /// <summary>Waits up to <paramref name="time"/>, returning early (true) when a stop is asked for.</summary>
    public bool Wait(TimeSpan time) => stop.Wait(time);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        stop.Dispose();
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    private void OnSignal(PosixSignalContext context)
    {
        // Ours to handle: the in-process catalogue server's host would otherwise take the signal
        // for itself alone and leave the program running without it.
        context.Cancel = true;
        var code = 128 + (context.Signal == PosixSignal.SIGTERM ? 15 : 2);
        if (Interlocked.CompareExchange(ref exitCode, code, 0) != 0)
        {
            return;
        }

        DebugLog.Write("Stopping (" + context.Signal + ")");
        stop.Set();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Grace);
            DebugLog.Write("The program did not end within " + Grace.TotalSeconds + " s of the stop signal; exiting now");
            Console.Out.Flush();
            ExitNow(code);
        })
        {
            IsBackground = true,
            Name = "stop watchdog",
        };
        watchdog.Start();
    }
}
