/*
 * Exercises the log file on a real disk: rolling by size, writing from several threads, and
 * attaching and detaching it through LogSetup. Each test writes inside a using block and reads the
 * files back after the sink is disposed. The tests share nothing but the folder name pattern,
 * since xUnit builds a new instance, and so a new folder, for each one.
 */
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Logging;

namespace Pagelume.Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pagelume-log-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // The constructor does not create the folder, so it exists only once a sink has made it.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_file_rolls_at_its_size_and_keeps_the_newest_lines_of_the_kept_files()
    {
        // Each line is 90 characters, so with its line break at most 45 fit in 4096 bytes and 135
        // in three files; the oldest of the 300 must go.
        var lines = Enumerable.Range(0, 300).Select(i => "line " + i.ToString("D4") + " " + new string('x', 80)).ToList();
        using (var sink = new RollingFileSink(dir, "pagelume", maxBytes: 4096, keptFiles: 3))
        {
            foreach (var l in lines)
            {
                sink.Write(l);
            }
        }

        Assert.Equal(["pagelume.1.log", "pagelume.2.log", "pagelume.log"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(dir), p => Assert.InRange(new FileInfo(p).Length, 1, 4096));
        // Oldest first: a higher number means an earlier file, and the one without a number is
        // current.
        var kept = new[] { "pagelume.2.log", "pagelume.1.log", "pagelume.log" }
            .SelectMany(n => File.ReadAllLines(Path.Combine(dir, n)))
            .ToList();
        Assert.Equal(lines.TakeLast(kept.Count), kept);
        // Without this, an empty result would pass the comparison above, as TakeLast(0) is empty
        // too.
        Assert.True(kept.Count > 100);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        using (var sink = new RollingFileSink(dir))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++)
                {
                    // The thread and line numbers make all 1600 lines distinct, so a lost, doubled
                    // or mixed line shows in the checks below.
                    sink.Write("thread " + t + " line " + i + " ā");
                }
            });
        }

        var all = File.ReadAllLines(Path.Combine(dir, "pagelume.log"));
        Assert.Equal(1600, all.Length);
        Assert.Equal(1600, all.Distinct().Count());
        Assert.All(all, l => Assert.Matches("^thread [0-7] line [0-9]+ ā$", l));
    }

    [Fact]
    public void Log_setup_writes_plain_debug_lines_under_the_data_folder_logs()
    {
        var marker = "Download Error:HTTP/1.1 404 Not Found:" + Guid.NewGuid();
        using (LogSetup.AttachFileAndConsole(dir))
        {
            DebugLog.Write(marker);
        }

        DebugLog.Write(marker + " after detaching");

        var text = File.ReadAllLines(Path.Combine(dir, "logs", "pagelume.log"));
        Assert.Contains(marker, text);
        Assert.DoesNotContain(marker + " after detaching", text);
    }
}
