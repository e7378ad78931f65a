/*
 * Measures how memory and start time of the shelf grow with the number of books. Run is the
 * parent: it starts this program again for each size and round, reads the child's output and
 * prints medians. RunOneAsync is the child: it builds and serves a catalogue, steps the shelf to
 * interactive and then to idle, scrolls it when there are covers, and reports. The two sides are
 * joined only by the text lines PANEL, SCROLL and RESULT, so a change to their words or field
 * order must be made on both.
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
using Pagelume.Engine.Platform.Images;

namespace Pagelume.Bench.Catalogue;

/// <summary>
/// The shelf's first start against a catalogue of N books, each run in a child process of its own so
/// its peak memory is its own: peak resident memory, the time from the shelf's creation to an
/// interactive shelf (cells built, no panel over them), and the longest frame on the way. The
/// 3-book catalogue is the baseline, run side by side with 5,000 books.
/// </summary>
public static class ScaleBench
{
    /// <summary>
    /// No warm-up round here, as each run is a new process and its cold start is what gets
    /// measured.
    /// </summary>
    public static void Run(int rounds, bool covers)
    {
        // The values 3 and 5000 also serve as keys in the per-book sum below and appear in printed
        // text, so they can't be changed here alone.
        var sizes = new[] { 3, 5000 };
        var results = sizes.ToDictionary(n => n, _ => new List<(double PeakMb, double Ms, double Frame, double Settled)>());
        var panels = sizes.ToDictionary(n => n, _ => new List<double>());
        var scrolls = new List<string>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var n in sizes)
            {
                // Only standard output is captured; the child's progress on the error stream goes
                // straight to the console.
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
                // The path of the built assembly, which the dotnet command needs as a file on
                // disk.
                psi.ArgumentList.Add(typeof(ScaleBench).Assembly.Location);
                psi.ArgumentList.Add("scale-one");
                psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
                psi.ArgumentList.Add(covers ? "covers" : "plain");
                using var p = Process.Start(psi)!;
                // Read to the end before waiting: a child that filled the pipe would block while
                // the parent waited for it to exit.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // A child that failed prints no RESULT line, and its output is then put into the
                // exception.
                var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
                    ?? throw new InvalidOperationException("no result from the child:\n" + output);
                // Field 0 is the word itself. "RESULT 210.4 1500 33.1 2100" reads as 210.4 MB
                // peak, interactive at 1,500 ms, longest frame 33.1 ms, settled at 2,100 ms.
                var f = line.Split(' ');
                var r = (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture));
                results[n].Add(r);
                // Gives 0 when the child printed no PANEL line.
                panels[n].Add(output.Split('\n').Where(l => l.StartsWith("PANEL ", StringComparison.Ordinal)).Select(l => double.Parse(l[6..].Trim(), CultureInfo.InvariantCulture)).LastOrDefault());
                scrolls.AddRange(output.Split('\n').Where(l => l.StartsWith("SCROLL ", StringComparison.Ordinal)).Select(l => l.Trim()));
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}, {1} books: peak {2:F0} MB, interactive in {3:F0} ms, longest frame {4:F1} ms, settled in {5:F0} ms", round, n, r.Item1, r.Item2, r.Item3, r.Item4));
            }
        }

        Console.WriteLine("| books | peak memory MB | interactive shelf ms | loading panel last up ms | settled (covers shown, idle) ms | longest frame ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var n in sizes)
        {
            // The placeholders are out of order on purpose of the columns: {5}, the panel time, is
            // printed third, before {3} settled and {4} longest frame.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F0} | {2:F0} | {5:F0} | {3:F0} | {4:F1} |", n,
                Median(results[n].Select(r => r.PeakMb)), Median(results[n].Select(r => r.Ms)), Median(results[n].Select(r => r.Settled)), Median(results[n].Select(r => r.Frame)), Median(panels[n])));
        }

        foreach (var scroll in scrolls)
        {
            var f = scroll.Split(' ');
            Console.WriteLine("Scrolling 5,000 books at two screens a second, window " + f[1] + ": " + f[2] + " of " + f[3] + " frames showed a placeholder in view");
        }

        // The difference of the medians cancels the memory that both sizes need. With 300 MB
        // against 100 MB it is 200 * 1024 / 4997, about 41.0 KB a book.
        var perBook = (Median(results[5000].Select(r => r.PeakMb)) - Median(results[3].Select(r => r.PeakMb))) * 1024 / (5000 - 3);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Peak memory per listed book, 3 to 5,000 books: {0:F1} KB (goal <= 50 KB)", perBook));
    }

    /// <summary>One run in this process: prints "RESULT peakMB interactiveMs longestFrameMs".</summary>
    public static async Task RunOneAsync(int books, bool covers)
    {
        // The catalogue, server, sandbox and host are all made before the clock starts; only the
        // loading of the shelf screen and what follows is timed.
        var catalogueDir = Path.Combine(Path.GetTempPath(), "pagelume-bench-scale-" + Guid.NewGuid().ToString("N")[..8]);
        BuildCatalogue(catalogueDir, books, covers);
        try
        {
            await using var server = await CatalogueServerHost.StartAsync(catalogueDir, 0);
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
            using var box = new Sandbox();
            var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
            AppRun.Current = run;
            pagelumeConstants.Reset();
            using var host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), box.Services);
            var sw = Stopwatch.StartNew();
            host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
            var shelf = host.Find("GameObjectAboutManager").GetComponent<aboutPageManagerScript>()!;
            var longest = 0.0;
            var frame = new Stopwatch();
            // One entry a frame from both loops below, kept to name the slowest frames at the end.
            var frames = new List<(int Index, double Ms, double At, int Cells, bool Panel)>();
            // Interactive needs the whole list known, at least one cell and the loading panel
            // down. A missing panel compares as null, not false, so the loop goes on waiting.
            while (!(shelf.ListedCount == books && shelf.Cells.Any() && shelf.loadingPanelObj?.ActiveSelf == false))
            {
                if (sw.Elapsed > TimeSpan.FromMinutes(5))
                {
                    throw new TimeoutException("no interactive shelf after 5 minutes");
                }

                // Taken before the step, so a slow frame is reported by the time it began.
                var at = sw.Elapsed.TotalMilliseconds;
                frame.Restart();
                host.Step();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                frames.Add((frames.Count, frame.Elapsed.TotalMilliseconds, at, shelf.Cells.Count(), shelf.loadingPanelObj?.ActiveSelf == true));

                if (host.Stage.MainThread.Count == 0)
                {
                    Thread.Sleep(1);
                }
            }

            var interactive = sw.Elapsed.TotalMilliseconds;

            // Then on until the shelf is idle: covers fetched, decoded and shown, every task done.
            var quiet = 0;
            // Stays 0 when the panel does not come up again after the shelf was interactive.
            var panelLastUp = 0.0;
            while (quiet < 30)
            {
                // Measured on the same clock as the first limit, so the ten minutes include the
                // time to interactive.
                if (sw.Elapsed > TimeSpan.FromMinutes(10))
                {
                    throw new TimeoutException("the shelf never settled");
                }

                var at2 = sw.Elapsed.TotalMilliseconds;
                frame.Restart();
                host.Step();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                frames.Add((frames.Count, frame.Elapsed.TotalMilliseconds, at2, shelf.Cells.Count(), shelf.loadingPanelObj?.ActiveSelf == true));

                if (shelf.loadingPanelObj?.ActiveSelf == true)
                {
                    panelLastUp = sw.Elapsed.TotalMilliseconds;
                }

                // Counts idle frames in a row, and one busy frame sets it back to 0. A short gap
                // between two cover loads therefore does not pass for the end.
                quiet = host.Stage.Tasks.Count == 0 && host.Stage.Scheduler.Count == 0 && host.Stage.MainThread.Count == 0 ? quiet + 1 : 0;
                Thread.Sleep(1);
            }

            var idle = new List<double>();
            // These 60 frames show the cost of a shelf at rest and are kept out of the longest
            // frame.
            for (var i = 0; i < 60; i++)
            {
                frame.Restart();
                host.Step();
                idle.Add(frame.Elapsed.TotalMilliseconds);
            }

            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "  idle frame median {0:F2} ms, {1} cells made", Median(idle), shelf.Cells.Count()));
            var settled = sw.Elapsed.TotalMilliseconds;
            // Only the large catalogue with covers is scrolled.
            if (covers && books > 100)
            {
                // A reader scrolling the shelf: two screens a second for 10 s in real time, in the
                // portrait row and then the landscape grid.
                foreach (var (w, h) in new[] { (720, 1280), (1280, 720) })
                {
                    host.ScriptedInput.WindowSize = new System.Numerics.Vector2(w, h);
                    // Two frames for the layout to take the new window size before Scroll reads
                    // the viewport.
                    host.Step(2);
                    var (popIn, seen, farthest, slowest) = Scroll(host, shelf, TimeSpan.FromSeconds(10), screensPerSecond: 2);
                    longest = Math.Max(longest, slowest);
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "  scrolling {0} x {1}: {2} of {3} frames showed a placeholder in view, up to book {4}, longest frame {5:F1} ms, {6} cells made, {7} covers held", w, h, popIn, seen, farthest, slowest, shelf.Cells.Count(), shelf.Covers?.Held));
                    // The window is written without spaces because the parent splits the line on
                    // them: "SCROLL 720x1280 12 600" means 12 of 600 frames.
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "SCROLL {0}x{1} {2} {3}", w, h, popIn, seen));
                }
            }

            foreach (var f in frames.OrderByDescending(f => f.Ms).Take(8))
            {
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "  slow frame {0} of {1}: {2:F1} ms at {3:F0} ms, {4} cells, panel {5}", f.Index, frames.Count, f.Ms, f.At, f.Cells, f.Panel));
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "PANEL {0:F0}", panelLastUp));
            // The fields must stay in this order, which Run reads by position, and in the
            // invariant culture, which it parses with.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RESULT {0:F1} {1:F0} {2:F1} {3:F0}", PeakMb(), interactive, longest, settled));
            host.Stage.LoadScreenNow(AppScreens.Loader);
        }
        finally
        {
            Directory.Delete(catalogueDir, recursive: true);
        }
    }

    // Scrolls the list toward its end at a steady speed, a frame each 1/60 s of real time; counts the
    // frames in which a cell in view shows the placeholder instead of its own cover (on disk by now).
    private static (int PopIn, int Frames, int Farthest, double Longest) Scroll(HeadlessHost host, aboutPageManagerScript shelf, TimeSpan length, double screensPerSecond)
    {
        var list = host.Find("BookScrollView").GetComponent<Engine.UI.ScrollView>()!;
        var arrangement = host.Find("Canvas").GetComponent<ShelfArrangement>()!;
        var vp = list.ViewportRect.CanvasRect;
        // The distance for one frame at 60 a second. A viewport 1,200 units high at 2 screens a
        // second gives 40 units.
        var step = (float)((list.Vertical ? vp.Height : vp.Width) * screensPerSecond / 60);
        var popIn = 0;
        var frames = 0;
        var farthest = 0;
        var longest = 0.0;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (clock.Elapsed < length)
        {
            // Toward the end of the list is positive y when vertical and negative x when
            // horizontal.
            list.ScrollBy(list.Vertical ? new System.Numerics.Vector2(0, step) : new System.Numerics.Vector2(-step, 0));
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frames++;
            var (first, last) = arrangement.InView(shelf.ListedCount);
            farthest = Math.Max(farthest, last);
            // Both ends of the range in view are included. A frame counts once, however many of
            // its cells show the placeholder.
            var placeholderShown = shelf.PlacedCells.Any(c => c.Key >= first && c.Key <= last
                && c.Value.FindChild(ShelfCell.Cover)?.GetComponent<Engine.UI.Image>()?.Picture == shelf.coverPicTexture);
            popIn += placeholderShown ? 1 : 0;
            // The due time is counted from the start, not from the previous frame, so a late frame
            // is caught up. Frame 60 is due at 1,000 ms: at 990 ms it sleeps 10, at 1,020 ms not
            // at all.
            var wait = (frames * 1000.0 / 60) - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }

        return (popIn, frames, farthest, longest);
    }

    /// <summary>
    /// Reads the peak resident memory that Linux keeps for the whole life of the process, given in
    /// kB: 204800 becomes 200 MB. It covers everything the child did, including the server and the
    /// building of the catalogue. NaN means the line was not there.
    /// </summary>
    private static double PeakMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }

        return double.NaN;
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count: 10, 20, 30, 40 gives 30. The
    /// sequence must not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    // N books with a unit and a word each; with covers, every book has a 600 x 800 JPEG-sized PNG cover.
    private static void BuildCatalogue(string dir, int count, bool covers)
    {
        var files = Path.Combine(dir, "files", "c");
        Directory.CreateDirectory(files);
        if (covers)
        {
            // One cover file serves all the books, so disk use does not grow with the count.
            File.WriteAllBytes(Path.Combine(files, "cover.png"), PictureCodec.EncodePng(Engine.Platform.Picture.Solid(600, 800, new Color32(120, 90, 60))));
        }

        var books = new JsonArray();
        for (var i = 1; i <= count; i++)
        {
            var id = i.ToString(CultureInfo.InvariantCulture);
            // Each book lists one unit and an empty words array.
            books.Add(new JsonObject
            {
                ["id"] = id,
                ["name"] = "Pukapuka " + id,
                ["img"] = covers ? "c/cover.png" : "",
                ["api"] = "",
                ["recog"] = "",
                ["version"] = 1,
                ["info"] = "",
                ["download_size"] = "1 MB",
                ["units"] = new JsonArray { new JsonObject { ["id"] = "1", ["num"] = "1", ["la_name"] = "W", ["eng_name"] = "U", ["recog"] = "", ["version"] = 1 } },
                ["words"] = new JsonArray(),
            });
        }

        File.WriteAllText(Path.Combine(dir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = books }.ToJsonString());
    }
}
