using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pagelume.Reliability.Tests;

/// <summary>A child process started with dotnet, its output lines as they come, and a hard kill.</summary>
public sealed class ChildRun : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly SemaphoreSlim arrived = new(0);

    private ChildRun(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data is null ? null : "stderr " + e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Output lines so far (standard error prefixed "stderr ").</summary>
    public IReadOnlyList<string> Lines => [.. lines];

    /// <summary>The process id.</summary>
    public int Id => process.Id;

    /// <summary>Starts <c>dotnet <paramref name="dll"/> <paramref name="args"/></c>.</summary>
    public static ChildRun Start(string dll, params string[] args) => StartWith(null, dll, args);

    /// <summary>Starts <c>dotnet <paramref name="dll"/> <paramref name="args"/></c> with <paramref name="environment"/> added.</summary>
    public static ChildRun StartWith(IReadOnlyDictionary<string, string>? environment, string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return new ChildRun(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Waits until a line equal to <paramref name="line"/> came; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string line, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!lines.Contains(line))
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (process.HasExited && !arrived.Wait(200)))
            {
                return lines.Contains(line);
            }

            arrived.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }

        return true;
    }

    /// <summary>Kills the process with SIGKILL, no chance to clean up, and waits for it to be gone.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: false);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        process.WaitForExit();
    }

    /// <summary>Waits for the process to end by itself; null when it did not within <paramref name="timeout"/> (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
        arrived.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lines.Enqueue(line);
        arrived.Release();
    }
}
