/*
 * Runs the built program as a separate dotnet process, once for each table row, and checks its
 * exit code and what it wrote to each stream. A row's words become the process's arguments, and
 * its settings lookup is pointed at a fresh temp folder that Dispose deletes after the test.
 */
using System.Diagnostics;

namespace Pagelume.Desktop.Tests;

/// <summary>The program's answers that need no window: help, version and a refused command line.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pagelume-exit-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    // arguments  ->  exit code, standard output holds, standard error holds
    [InlineData("--help", 0, "--microphone default|NAME|FILE|none", "")]
    [InlineData("books --help", 0, "pagelume download ID... | --all [same options]", "")]
    [InlineData("--version", 0, "pagelume 1.", "")]
    [InlineData("--frobnicate", 2, "", "pagelume: Unknown option '--frobnicate'. Try --help.")]
    [InlineData("--window=12x", 2, "", "pagelume: --window needs WIDTHxHEIGHT")]
    [InlineData("download", 2, "", "pagelume: download needs book ids or --all.")]
    public async Task Help_and_version_exit_0_and_a_bad_command_line_exits_2_saying_why(string line, int code, string output, string error)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pagelume.dll"));
        // Splitting on spaces makes "books --help" two arguments, so a row cannot hold an argument
        // that itself contains a space.
        foreach (var a in line.Split(' '))
        {
            psi.ArgumentList.Add(a);
        }

        // No settings of the user's own.
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that fills a redirected pipe nobody drains
        // would block and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A program that hangs makes the wait throw once the minute is up.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(code, p.ExitCode);
        Assert.Contains(output, await stdout, StringComparison.Ordinal);
        Assert.Contains(error, await stderr, StringComparison.Ordinal);
        if (code != 0)
        {
            // Awaiting the finished task again returns the same text; the stream is not read
            // twice.
            Assert.Equal("", await stdout);
        }
    }
}
