/*
 * Starts the real program headless for three seconds, with and without --verbose, and compares
 * what reached its output streams with what it wrote to its log file. Data and settings folders
 * both lie under one temp folder, so a run sees only its own log.
 */
using System.Diagnostics;

namespace Pagelume.Desktop.Tests;

/// <summary>The program at a terminal: nothing on the console unless asked for, everything in the debug log.</summary>
public sealed class QuietConsoleTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pagelume-console-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_console_stays_quiet_and_the_log_keeps_every_line_unless_verbose_shows_them(bool verbose)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pagelume.dll"));
        foreach (var a in (string[])["--headless", "--quit-after", "3", "--data-dir", Path.Combine(dir, "data")])
        {
            psi.ArgumentList.Add(a);
        }

        // The flag is the only difference between the two runs, so a difference in console output
        // comes from it.
        if (verbose)
        {
            psi.ArgumentList.Add("--verbose");
        }

        // No settings of the user's own.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        using var p = Process.Start(psi)!;
        // Draining both pipes while the program runs keeps it from blocking on a full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        var output = await stdout;
        var errors = await stderr;

        Assert.Equal(0, p.ExitCode);
        // Read after the process has ended, when no more lines can be added. The same log lines
        // are required in both modes, so being quiet must not cost log entries.
        var log = File.ReadAllText(Path.Combine(dir, "data", "logs", "pagelume.log"));
        Assert.Contains("starting; data in", log, StringComparison.Ordinal);
        Assert.Contains("Serving the sample catalogue", log, StringComparison.Ordinal);
        if (verbose)
        {
            Assert.Contains("starting; data in", output, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", output);
            Assert.Equal("", errors);
        }
    }
}
