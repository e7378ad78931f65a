using System.Diagnostics;

namespace Pagelume.Bench.Startup;

/// <summary>
/// One timed start of a program: from the moment the process is started to the moment it writes
/// <see cref="ReadyLine"/> on standard output (or, with none, to its exit). The process is then ended.
/// </summary>
public static class Launch
{
    public const string ReadyLine = "Shelf ready";

    /// <summary>Longest a start may take before the run counts as failed.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Milliseconds from start to the ready line (<paramref name="waitForReady"/>) or to exit.</summary>
    public static double Time(string dll, IEnumerable<string> args, bool waitForReady)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        var lastLines = new Queue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lastLines)
            {
                lastLines.Enqueue(e.Data);
                if (lastLines.Count > 10)
                {
                    lastLines.Dequeue();
                }
            }

            if (e.Data.StartsWith(ReadyLine, StringComparison.Ordinal))
            {
                ready.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };

        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (waitForReady)
            {
                if (!ready.Wait(Limit))
                {
                    throw new TimeoutException("no \"" + ReadyLine + "\" within " + Limit + "; last lines: " + string.Join(" | ", lastLines));
                }
            }
            else if (!process.WaitForExit(Limit))
            {
                throw new TimeoutException("the baseline did not exit within " + Limit);
            }

            return clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }
    }

    /// <summary>Runs a program to its own end, for preparing a data folder.</summary>
    public static void RunToEnd(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit * 2))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("preparing the data folder took too long");
        }
    }
}
