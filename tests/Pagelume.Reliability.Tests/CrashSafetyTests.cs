/*
 * Starts the runner as a child process on a fresh data folder, kills it, checks what is on disk,
 * then starts a second runner on the same folder and requires exit code 0 and complete content.
 * The theory kills after a seeded delay that follows the phase's marker line; the fact kills as
 * soon as the first starter file exists. Both use one CrashWorld, whose InitializeAsync has to
 * fill PhaseSeconds before the theory reads it. Each run has its own data folder, so runs can
 * overlap.
 */
using Xunit.Abstractions;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// The app killed with SIGKILL at random moments of each phase (first-start installation, first
/// fill of the book list with its covers, the book's details merge, the content download), 20 runs
/// a phase, seeded: nothing on disk is half written, the database passes its integrity check,
/// and a rerun on the same folder completes the book with every file whole.
/// </summary>
public sealed class CrashSafetyTests(CrashWorld world, ITestOutputHelper output) : IClassFixture<CrashWorld>
{
    private const int RunsPerPhase = 20;

    public static TheoryData<string> Phases => [.. CrashWorld.Phases];

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_kill_inside_the_phase_loses_nothing_and_the_next_start_completes_the_book(string phase)
    {
        var window = world.PhaseSeconds[phase];
        // Runs add to these bags from several threads. Failures are collected rather than thrown,
        // so one bad seed does not hide the others.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var landed = new System.Collections.Concurrent.ConcurrentBag<string>();
        var temps = 0;
        // Half the processors, held between 2 and 8: 4 give 2, 12 give 6, 32 give 8.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) };
        Parallel.For(0, RunsPerPhase, parallel, i =>
        {
            // The phase index times 1000 keeps seed ranges apart while there are at most 1000
            // runs: run 5 of "details" (index 2) has seed 2005.
            var seed = (Array.IndexOf(CrashWorld.Phases, phase) * 1000) + i;
            var delay = TimeSpan.FromSeconds(new Random(seed).NextDouble() * window);
            var dir = CrashWorld.NewDataDir();
            try
            {
                using (var run = world.StartRunner(dir))
                {
                    if (!run.WaitForLine("phase " + phase, TimeSpan.FromSeconds(90)))
                    {
                        failures.Add("seed " + seed + ": the run never reached " + phase + ":\n" + string.Join("\n", run.Lines));
                        return;
                    }

                    Thread.Sleep(delay);
                    run.Kill();
                    // Records the last marker printed, because a run faster than the measured one
                    // may already be in a later phase, or done, when the kill comes.
                    landed.Add(run.Lines.LastOrDefault(l => l.StartsWith("phase ", StringComparison.Ordinal) || l == "done") ?? "?");
                }

                // Must come before the rerun, which writes to the same folder. The count is only
                // reported and fails nothing.
                Interlocked.Add(ref temps, ContentCheck.NothingHalfWritten(dir, world.Catalogue).Count);
                using (var rerun = world.StartRunner(dir))
                {
                    var exit = rerun.WaitForExit(TimeSpan.FromSeconds(120));
                    var failed = rerun.Lines.Where(l => l.StartsWith("failure", StringComparison.Ordinal)).ToList();
                    if (exit != 0 || failed.Count > 0)
                    {
                        failures.Add("seed " + seed + ": the rerun did not complete the book (exit " + exit + "):\n" + string.Join("\n", rerun.Lines));
                        return;
                    }
                }

                ContentCheck.Complete(dir, world.Catalogue);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException)
            {
                // Only assertion and I/O failures are tied to their seed here; other exceptions
                // leave through Parallel.For.
                failures.Add("seed " + seed + " (killed " + delay.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms into " + phase + "): " + e.Message);
            }
            finally
            {
                CrashWorld.DeleteRunFolder(dir);
            }
        });

        output.WriteLine(phase + ": window " + window.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " s; kills landed in: "
            + string.Join(", ", landed.GroupBy(l => l).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " x" + g.Count()))
            + "; temp files left: " + temps);
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }
    [Fact]
    public void A_first_start_killed_while_the_starter_archive_is_extracted_installs_again()
    {
        // The moment the first starter file lands: the database must not be there yet, or the next
        // start would take the half-extracted content for installed.
        var dir = CrashWorld.NewDataDir();
        try
        {
            using (var run = world.StartRunner(dir))
            {
                var first = Path.Combine(dir, world.Catalogue.StarterFiles[0]);
                var end = DateTime.UtcNow + TimeSpan.FromSeconds(90);
                // Spins instead of sleeping so the kill follows the file closely; the deadline
                // ends the wait if it never appears, and the assertion after the kill reports
                // that.
                while (!File.Exists(first) && DateTime.UtcNow < end)
                {
                    Thread.SpinWait(1000);
                }

                run.Kill();
                Assert.True(File.Exists(first), "the starter archive was never extracted:\n" + string.Join("\n", run.Lines));
            }

            ContentCheck.NothingHalfWritten(dir, world.Catalogue);
            using (var rerun = world.StartRunner(dir))
            {
                Assert.True(rerun.WaitForExit(TimeSpan.FromSeconds(120)) == 0, string.Join("\n", rerun.Lines));
            }

            ContentCheck.Complete(dir, world.Catalogue);
        }
        finally
        {
            CrashWorld.DeleteRunFolder(dir);
        }
    }
}
