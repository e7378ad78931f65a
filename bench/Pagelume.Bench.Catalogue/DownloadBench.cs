/*
 * Times the app's whole book download against curl on the same generated files. RunAsync builds
 * the catalogue and starts one server for all rounds; each round then runs the app freely, curl,
 * and the app at 60 frames a second, so the three meet similar conditions. RunApp steps a headless
 * host through Frames and reads the shelf's progress between frames, while RunCurl fetches the
 * path list that BuildCatalogue returned. The book id "B" and the unit count tie the generated
 * catalogue to what RunApp taps and checks.
 */
using Pagelume.TestSupport.Harness;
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
using Pagelume.Engine.Platform;

namespace Pagelume.Bench.Catalogue;

/// <summary>
/// A 20-unit book of 400 files and 100 MB downloaded by the app from the loopback catalogue server
/// (tap on "Free Download" to the book stored as downloaded, frames run as fast as they come) against
/// curl --parallel fetching the same 400 files from the same server, alternating in one process.
/// </summary>
public static class DownloadBench
{
    /// <summary>
    /// BuildCatalogue writes this many units and RunApp insists on seeing as many unit steps.
    /// </summary>
    private const int Units = 20;
    private const int WordsPerUnit = 8;
    /// <summary>
    /// A nominal total, shared out evenly: 100,000,000 / 400 = 250,000 bytes a file. Pictures and
    /// sounds aim at that size, while target pairs are as long as RealContent.Pair makes them.
    /// </summary>
    private const int TotalBytes = 100 * 1000 * 1000;
    /// <summary>
    /// Four target files for each unit and a picture and a sound for each word: 20 * (4 + 8 * 2) =
    /// 400. It has to follow the Write calls in BuildCatalogue, because the size of a file is
    /// worked out from it.
    /// </summary>
    private const int Files = Units * (4 + (WordsPerUnit * 2));

    public static async Task RunAsync(int rounds)
    {
        var catalogueDir = Path.Combine(Path.GetTempPath(), "pagelume-bench-dl-" + Guid.NewGuid().ToString("N")[..8]);
        var urls = BuildCatalogue(catalogueDir);
        await using var server = await CatalogueServerHost.StartAsync(catalogueDir, 0);
        var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
        var app = new Rounds("app, tap to stored as downloaded");
        var content = new Rounds("app, content phase (first unit step to last)");
        var curl = new Rounds("curl --parallel --parallel-max 16 (baseline)");
        var paced = new Rounds("app at 60 frames a second, tap to stored as downloaded");
        var framesPerUnit = new List<double>();
        var pacedFramesPerUnit = new List<double>();
        try
        {
            // Runs rounds + 1 times, as round 0 only warms things up: it is printed to the error
            // stream but kept out of the tables. At least one further round is needed, since
            // Median throws on an empty list.
            for (var round = 0; round <= rounds; round++)
            {
                var (total, contentMs, frames) = RunApp(baseAddress, paced: false);
                var curlMs = RunCurl(baseAddress, urls);
                var (pacedMs, _, pacedFrames) = RunApp(baseAddress, paced: true);
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0}: app {1:F0} ms (content {2:F0} ms, {3:F1} frames per unit step), curl {4:F0} ms, app at 60 fps {5:F0} ms ({6:F1} frames per unit step)",
                    round, total, contentMs, frames, curlMs, pacedMs, pacedFrames));
                if (round == 0)
                {
                    continue;
                }

                app.Add(total);
                content.Add(contentMs);
                curl.Add(curlMs);
                paced.Add(pacedMs);
                framesPerUnit.Add(frames);
                pacedFramesPerUnit.Add(pacedFrames);
            }
        }
        finally
        {
            Directory.Delete(catalogueDir, recursive: true);
        }

        Console.WriteLine("| run | median ms | min ms | max ms |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(app.Row());
        Console.WriteLine(content.Row());
        Console.WriteLine(curl.Row());
        Console.WriteLine(paced.Row());
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Ratio app / curl: {0:F2} (whole tap), {1:F2} (content phase); frames per unit step: median {2:F1} free-running, {3:F1} at 60 frames a second",
            app.Median / curl.Median, content.Median / curl.Median, Median(framesPerUnit), Median(pacedFramesPerUnit)));
    }

    /// <summary>
    /// Takes the element at Count / 2 of the sorted values, so an even count gives the upper of the
    /// two middle ones, not their mean: 5, 7, 9, 12 gives 9.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    // The whole road of a user's tap on the headless host; each frame is 1/60 s of app time, and the
    // frames run back to back or, paced, no faster than a window at 60 frames a second.
    private static (double Total, double Content, double FramesPerUnit) RunApp(string baseAddress, bool paced)
    {
        using var box = new Sandbox();
        var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
        AppRun.Current = run;
        pagelumeConstants.Reset();
        using var host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), box.Services);
        host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        var shelf = host.Find("GameObjectAboutManager").GetComponent<aboutPageManagerScript>()!;
        // Lets the shelf settle before the clock starts: a book cell is there and the stage has no
        // tasks or scheduled work left. Otherwise start-up work would be charged to the tap.
        Frames(host, () => shelf.Cells.Any() && host.Stage.Tasks.Count == 0 && host.Stage.Scheduler.Count == 0, false, out _);

        var cell = shelf.Cells.Single();
        var unitStarts = new List<long>();
        var lastPart = 0;
        // Started before the tap, so the work done inside the call itself is part of the total.
        var sw = Stopwatch.StartNew();
        shelf.UpdateDatabaseThenDownload("B", cell, false);
        double contentStart = 0;
        // The condition doubles as a probe: Frames calls it before each step, and it notes the
        // frame at which the part number changes to a new positive value. A fall back to 0 is
        // remembered in lastPart but not counted as a step.
        Frames(host, () =>
        {
            // The unit steps as the shelf reports them: its progress (book, part i of n).
            var part = shelf.Progress?.Part ?? 0;
            if (part != lastPart && part > 0)
            {
                if (unitStarts.Count == 0)
                {
                    // Set at the first unit step only. With that step seen at 200 ms and the book
                    // stored at 900 ms, the content phase is 700 ms.
                    contentStart = sw.Elapsed.TotalMilliseconds;
                }

                unitStarts.Add(host.Stage.Clock.FrameCount);
            }

            lastPart = part;
            return pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1";
        }, paced, out var endFrame);
        var total = sw.Elapsed.TotalMilliseconds;
        // Progress is read only between frames, so a unit that came and went within a single step
        // would be missed. The run then fails here, as the frames per unit below would rest on a
        // wrong count.
        if (unitStarts.Count != Units)
        {
            throw new InvalidOperationException("saw " + unitStarts.Count + " unit steps");
        }

        // Counts from the first unit step to the frame at which the book was stored: from frame 30
        // to frame 130 is 100 / 20 = 5 frames a unit.
        var framesPerUnit = (endFrame - unitStarts[0]) / (double)Units;
        // Leaves the shelf before the host is disposed; the total is already taken, so this costs
        // the measurement nothing.
        host.Stage.LoadScreenNow(AppScreens.Loader);
        return (total, total - contentStart, framesPerUnit);
    }

    /// <summary>
    /// Steps the host until done is true, checking before each step, and hands back the clock's
    /// frame count at that moment. The two-minute limit covers the whole wait and is looked at
    /// between steps, so it cannot break off a step that hangs.
    /// </summary>
    private static void Frames(HeadlessHost host, Func<bool> done, bool paced, out long frame)
    {
        var limit = Stopwatch.StartNew();
        var next = limit.Elapsed;
        while (!done())
        {
            if (paced)
            {
                // Deadlines are added up rather than counted from the last frame, so a late frame
                // does not shift the later ones. A 40 ms frame started at 16.7 ms ends at 56.7 ms;
                // the deadlines at 33.3 and 50.0 ms have passed, so the next two frames start
                // without sleeping.
                next += TimeSpan.FromSeconds(1.0 / 60);
                while (limit.Elapsed < next)
                {
                    Thread.Sleep(1);
                }
            }

            if (limit.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("the app did not finish");
            }

            host.Step();
            if (host.Stage.MainThread.Count == 0)
            {
                // Nothing arrived: give the workers the core instead of spinning frames.
                Thread.Yield();
            }
        }

        frame = host.Stage.Clock.FrameCount;
    }

    private static double RunCurl(string baseAddress, List<string> urls)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelume-bench-curl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var config = Path.Combine(dir, "urls.txt");
        // Writes a url and output pair for each file. Names f0 to f399 cannot collide, and
        // urls.txt does not match the f* pattern that adds up the fetched bytes.
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[]
        {
            "url = \"" + baseAddress + u + "?time=1\"",
            "output = \"" + Path.Combine(dir, "f" + i.ToString(CultureInfo.InvariantCulture)) + "\"",
        }));
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // With --fail an HTTP error counts as a failure instead of its error page being saved as
        // if it were the file.
        foreach (var a in new[] { "--parallel", "--parallel-max", "16", "--fail", "-s", "-K", config })
        {
            psi.ArgumentList.Add(a);
        }

        // Covers starting the curl process as well as the transfers, but not writing the config
        // file or adding up the results.
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
            }
        }

        var ms = sw.Elapsed.TotalMilliseconds;
        var fetched = Directory.GetFiles(dir, "f*").Sum(f => new FileInfo(f).Length);
        Directory.Delete(dir, recursive: true);
        // Half the nominal total, 50,000,000 bytes, is the least accepted. An exact match would
        // not do, because the 80 target files do not follow the nominal size.
        if (fetched < TotalBytes * 0.5)
        {
            throw new InvalidOperationException("curl fetched only " + fetched + " bytes");
        }

        return ms;
    }

    // catalogue.json with one book "B" and its 400 files of random bytes; returns the files' paths on the server.
    private static List<string> BuildCatalogue(string dir)
    {
        var files = Path.Combine(dir, "files", "B");
        Directory.CreateDirectory(files);
        var size = TotalBytes / Files;
        // The fixed seed gives the pictures the same noise on each run.
        var rng = new Random(3);
        var urls = new List<string>();
        var pairs = new Dictionary<int, (byte[] Dat, byte[] Xml)>();

        // Files of their kind, as the app keeps no other: target pairs, noise pictures, MPEG frames.
        void Write(string name)
        {
            byte[] bytes;
            if (name.EndsWith(".dat", StringComparison.Ordinal) || name.EndsWith(".xml", StringComparison.Ordinal))
            {
                var seed = name.GetHashCode(StringComparison.Ordinal) & 0xFFFF;
                var key = name[..^4].GetHashCode(StringComparison.Ordinal);
                // Both halves must come from one pair. The key drops the four-character extension,
                // so Unit_3.dat and Unit_3.xml share it: the .dat comes first and makes the pair
                // with a seed from its own name, and the .xml then finds it. Without the cache the
                // .xml would get a pair made from another seed.
                if (!pairs.TryGetValue(key, out var pair))
                {
                    pair = RealContent.Pair(seed);
                    pairs[key] = pair;
                }

                bytes = name.EndsWith(".dat", StringComparison.Ordinal) ? pair.Dat : pair.Xml;
            }
            else if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                // At four bytes a pixel, 250,000 / 4 = 62,500 pixels make a square of side 250.
                // Random pixels hardly compress, so the PNG stays near the wanted size.
                var side = (int)Math.Sqrt(size / 4.0);
                var px = new byte[side * side * 4];
                rng.NextBytes(px);
                bytes = Engine.Platform.Images.PictureCodec.EncodePng(new Engine.Platform.Picture(side, side, px));
            }
            else
            {
                bytes = RealContent.Mp3(size, rng.Next());
            }

            File.WriteAllBytes(Path.Combine(files, name), bytes);
            // Recorded as each file is written, so curl's list matches what is on disk under the
            // server's files folder.
            urls.Add("/files/B/" + name);
        }

        var units = new JsonArray();
        var words = new JsonArray();
        for (var u = 1; u <= Units; u++)
        {
            var un = u.ToString(CultureInfo.InvariantCulture);
            foreach (var n in new[] { "Book_" + un + ".dat", "Book_" + un + ".xml", "Unit_" + un + ".dat", "Unit_" + un + ".xml" })
            {
                Write(n);
            }

            units.Add(new JsonObject { ["id"] = un, ["num"] = un, ["la_name"] = "W " + un, ["eng_name"] = "U " + un, ["recog"] = "B/Unit_" + un, ["version"] = 1 });
            for (var k = 1; k <= WordsPerUnit; k++)
            {
                var id = un + "_" + k.ToString(CultureInfo.InvariantCulture);
                Write(id + ".png");
                Write(id + ".mp3");
                words.Add(new JsonObject
                {
                    ["id"] = id,
                    ["unit"] = un,
                    ["la"] = "k " + id,
                    ["en"] = "w " + id,
                    ["img"] = "B/" + id + ".png",
                    ["sound"] = "B/" + id + ".mp3",
                    ["target"] = "Page_" + id,
                    ["ar_only"] = "0",
                    ["version"] = 1,
                });
            }
        }

        var book = new JsonObject
        {
            ["id"] = "B",
            ["name"] = "Bench",
            ["img"] = "",
            ["api"] = "",
            ["recog"] = "B/Book",
            ["version"] = 1,
            ["info"] = "",
            ["download_size"] = "100 MB",
            ["units"] = units,
            ["words"] = words,
        };
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = new JsonArray { book } }.ToJsonString());
        return urls;
    }
}
