/*
 * Finds the longest single frame the shelf takes while it stores a book that has no files to
 * fetch. The public RunAsync goes through the cases and prints a table row for each; the private
 * one builds a catalogue, a server and an app afresh for each round, taps the book and lets Frames
 * step the host to the end. Build writes the book "D" with the wanted number of units and words.
 * The first round of each case is left out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;

namespace Pagelume.Bench.Catalogue;

/// <summary>
/// The longest shelf frame from the tap on a book to the book stored as downloaded, for the
/// catalogue answers that froze the window before: 3,000 units without files, 50,000 words, a probe
/// that takes 0.5 s with 20 empty units; against a 4-unit book of the same kind, side by side.
/// </summary>
public static class FrameBench
{
    public static async Task RunAsync(int rounds)
    {
        // The cases differ in one cost at a time: many units, many words, or a slow probe. The
        // first is the small book the others are read against.
        var cases = new (string Name, int Units, int Words, int ProbeDelayMs)[]
        {
            ("4 units, 8 words (baseline)", 4, 8, 0),
            ("3,000 units without files", 3000, 0, 0),
            ("50,000 words without files", 50, 50_000, 0),
            ("probe of 0.5 s, 20 empty units", 20, 0, 500),
        };
        Console.WriteLine("| catalogue answer | longest frame ms (median) | longest frame ms (max) | tap to downloaded ms (median) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var c in cases)
        {
            var frames = new List<double>();
            var totals = new List<double>();
            for (var round = 0; round <= rounds; round++)
            {
                var (frame, total) = await RunAsync(c.Units, c.Words, c.ProbeDelayMs);
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}, round {1}: longest frame {2:F1} ms, {3:F0} ms", c.Name, round, frame, total));
                // Round 0 is a warm-up, printed but not kept. At least one more round is needed,
                // as Median and Max both throw on an empty list.
                if (round > 0)
                {
                    frames.Add(frame);
                    totals.Add(total);
                }
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F1} | {2:F1} | {3:F0} |", c.Name, Median(frames), frames.Max(), Median(totals)));
        }
    }

    /// <summary>
    /// Returns the longest frame and the time from the tap to the stored book, both in
    /// milliseconds. The server, sandbox and host are disposed before the finally block deletes the
    /// folder they work from.
    /// </summary>
    private static async Task<(double Frame, double Total)> RunAsync(int units, int words, int probeDelayMs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelume-bench-frames-" + Guid.NewGuid().ToString("N")[..8]);
        Build(dir, units, words);
        try
        {
            await using var server = await CatalogueServerHost.StartAsync(dir, 0);
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
            using var box = new Sandbox();
            var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
            // The current run and the constants are static and outlive a round, so they are set
            // again before the screen loads.
            AppRun.Current = run;
            pagelumeConstants.Reset();
            using var host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), box.Services);
            host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
            var shelf = host.Find("GameObjectAboutManager").GetComponent<aboutPageManagerScript>()!;
            // Waits for the book's cell and for the stage to run out of tasks and scheduled work.
            // The longest frame of this stretch is thrown away, which keeps start-up out of the
            // result.
            Frames(host, () => shelf.Cells.Any() && host.Stage.Tasks.Count == 0 && host.Stage.Scheduler.Count == 0, out _);
            if (probeDelayMs > 0)
            {
                // Added only once the shelf has settled, so the delay falls inside the measured
                // stretch and not in the shelf's own loading.
                server.Faults.Add(new CatalogueServer.Faults.FaultRule { Kind = RequestKind.Probe, DelayMs = probeDelayMs });
            }

            var sw = Stopwatch.StartNew();
            // Called outside a step, so work done directly in this call counts towards the total
            // but not towards the longest frame.
            shelf.UpdateDatabaseThenDownload("D", shelf.Cells.Single(), false);
            Frames(host, () => pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1", out var longest);
            var total = sw.Elapsed.TotalMilliseconds;
            host.Stage.LoadScreenNow(AppScreens.Loader);
            return (longest, total);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Steps the host until done is true and keeps the slowest step; longest stays 0 if done is
    /// true at once. The five-minute limit is for the whole wait and is checked between steps.
    /// </summary>
    private static void Frames(HeadlessHost host, Func<bool> done, out double longest)
    {
        longest = 0;
        var limit = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("the app did not finish");
            }

            // Only the step is timed: the check of done and the pause below stay out of the
            // longest frame, though they do add to the caller's total.
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (host.Stage.MainThread.Count == 0)
            {
                // With nothing queued for the main thread, a short sleep leaves the processor to
                // the background work.
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values, not their mean.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    // One book "D" whose units and words name no files: the download is all bookkeeping.
    private static void Build(string dir, int units, int words)
    {
        Directory.CreateDirectory(Path.Combine(dir, "files"));
        var unitArray = new JsonArray();
        for (var u = 1; u <= units; u++)
        {
            var un = u.ToString(CultureInfo.InvariantCulture);
            unitArray.Add(new JsonObject { ["id"] = un, ["num"] = un, ["la_name"] = "W " + un, ["eng_name"] = "U " + un, ["recog"] = "", ["version"] = 1 });
        }

        var wordArray = new JsonArray();
        for (var w = 0; w < words; w++)
        {
            // Words go round the units in turn: with 4 units, w0 and w4 both land in unit 1, and
            // 50,000 words over 50 units make 1,000 each. The remainder needs at least one unit
            // whenever there are words; with no words the loop never runs.
            var id = "w" + w.ToString(CultureInfo.InvariantCulture);
            wordArray.Add(new JsonObject
            {
                ["id"] = id,
                ["unit"] = ((w % units) + 1).ToString(CultureInfo.InvariantCulture),
                ["la"] = "k",
                ["en"] = "w",
                ["img"] = "",
                ["sound"] = "",
                ["target"] = "",
                ["ar_only"] = "0",
                ["version"] = 1,
            });
        }

        var book = new JsonObject
        {
            ["id"] = "D",
            ["name"] = "Frames",
            ["img"] = "",
            ["api"] = "",
            ["recog"] = "",
            ["version"] = 1,
            ["info"] = "",
            ["download_size"] = "1 MB",
            ["units"] = unitArray,
            ["words"] = wordArray,
        };
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = new JsonArray { book } }.ToJsonString());
    }
}
