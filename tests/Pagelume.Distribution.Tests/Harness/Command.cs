/*
 * Runs an external program with a time limit and returns its exit code with its collected output.
 * Lines from both streams arrive through event handlers and go into one shared StringBuilder,
 * which Append and the final read lock.
 */
using System.Diagnostics;
using System.Text;

namespace Pagelume.Distribution.Tests.Harness;

/// <summary>Runs a program to its end and keeps what it printed.</summary>
public static class Command
{
    public static CommandResult Run(string program, IEnumerable<string> args, TimeSpan timeout,
        string? workingDirectory = null, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? RepositoryRoot.Path,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Entries are added to the environment inherited from the test process, replacing a
        // variable of the same name.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree is killed because a script's children could otherwise outlive it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException(program + " " + string.Join(' ', args) + " ran past " + timeout + ":\n" + output);
        }

        // The timed wait can return while output handlers are still running; this overload also
        // waits for both streams to end, so the last lines are not lost.
        process.WaitForExit();
        lock (output)
        {
            return new CommandResult(process.ExitCode, output.ToString());
        }
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Append("/usr/sbin").Append("/sbin")
            .Any(d => File.Exists(System.IO.Path.Combine(d, program)));

    /// <summary>
    /// A null line marks the end of a stream, not an empty line. The two streams' handlers can run
    /// at the same time, hence the lock.
    /// </summary>
    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
