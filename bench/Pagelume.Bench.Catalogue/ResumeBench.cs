/*
 * Compares the network traffic of a resumed download with that of one restarted from zero after
 * each cut. RunAsync builds one book on disk, serves it from this process and alternates the two
 * ways; Run drives a headless shelf through up to three taps and returns the bytes moved and the
 * time. The server and its fault rules are shared by all runs, so each run clears the rules before
 * and after use. AppRun.Current and pagelumeConstants are static, so runs must follow one another.
 */
using Pagelume.TestSupport.Harness;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pagelume.App;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.Bench.Catalogue;

/// <summary>
/// A 100 MB book whose connection is cut when 30% and when 70% of it have arrived, each cut followed
/// by the reader's tap on the book again, until it is downloaded: the bytes that crossed the network
/// with the app's resume (Range and If-Range from the kept partial file) against the same road
/// starting each attempt over (the partial files deleted before each tap), alternating in one process.
/// </summary>
public static class ResumeBench
{
    /// <summary>
    /// The cut points derive from this: 30,000,000, 40,000,000 and 70,000,000 bytes. The products
    /// are int constants, so a size above about 306 million would not compile because of the factor
    /// 7.
    /// </summary>
    private const int SoundBytes = 100 * 1000 * 1000;

    public static async Task RunAsync(int rounds)
    {
        var catalogueDir = Path.Combine(Path.GetTempPath(), "pagelume-bench-resume-" + Guid.NewGuid().ToString("N")[..8]);
        // The size of the files on disk, the divisor for every ratio below.
        var bookBytes = BuildCatalogue(catalogueDir);
        await using var server = await CatalogueServerHost.StartAsync(catalogueDir, 0);
        var baseAddress = server.BaseAddress.ToString().TrimEnd('/');
        var resumed = new List<double>();
        var restarted = new List<double>();
        var resumedMs = new Rounds("resume (the app), tap to downloaded over three taps");
        var restartedMs = new Rounds("start over each time (baseline), tap to downloaded over three taps");
        try
        {
            for (var round = 0; round <= rounds; round++)
            {
                foreach (var resume in new[] { true, false })
                {
                    var (moved, ms) = Run(baseAddress, server.Faults, resume);
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0} {1}: moved {2:F3}x the book in {3:F0} ms",
                        round, resume ? "resume" : "start over", moved / (double)bookBytes, ms));
                    // Round 0 warms up the process and is left out of the results.
                    if (round == 0)
                    {
                        continue;
                    }

                    (resume ? resumed : restarted).Add(moved / (double)bookBytes);
                    (resume ? resumedMs : restartedMs).Add(ms);
                }
            }
        }
        finally
        {
            Directory.Delete(catalogueDir, recursive: true);
        }

        // The median is the sorted value at index Count / 2, the third of five. At least one kept
        // round is needed, as ElementAt and Max throw on an empty list.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Book: {0:F1} MB. Bytes moved / book size: resume {1:F3} (max {2:F3}), start over {3:F3} (max {4:F3}) (goal for resume <= 1.1)",
            bookBytes / 1e6, resumed.Order().ElementAt(resumed.Count / 2), resumed.Max(), restarted.Order().ElementAt(restarted.Count / 2), restarted.Max()));
        Console.WriteLine("| run | median ms | min ms | max ms |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(resumedMs.Row());
        Console.WriteLine(restartedMs.Row());
    }

    private static (long Moved, double Ms) Run(string baseAddress, FaultOptions faults, bool resume)
    {
        using var box = new Sandbox();
        var run = new AppRun(new AppOptions { CatalogueBaseAddress = baseAddress }, box.Services.Services);
        // Must follow the Sandbox, whose constructor sets a current run without this server's
        // address.
        AppRun.Current = run;
        pagelumeConstants.Reset();
        using var host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), box.Services);
        host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        var shelf = host.Find("GameObjectAboutManager").GetComponent<aboutPageManagerScript>()!;
        // Waits until the shelf is filled and idle, so its own start-up work does not fall into
        // the measured part.
        Frames(host, () => shelf.Cells.Any() && host.Stage.Tasks.Count == 0 && host.Stage.Scheduler.Count == 0);

        // The cuts fall at 30% and 70% of the book's big file, counted from its first byte.
        faults.Clear();
        // Each rule applies once, which leaves the third tap uncut. With resume the second request
        // starts at 30,000,000 and needs 40,000,000 more to reach 70%; starting over, it counts
        // 70,000,000 from zero. The expected traffic is 30 + 40 + 30 = 100 MB, about 1.0x, against
        // 30 + 70 + 100 = 200 MB, about 2.0x.
        faults.Add(new FaultRule { Path = "/files/R/big.mp3", TruncateAfterBytes = SoundBytes * 3 / 10, MaxHits = 1 });
        faults.Add(new FaultRule { Path = "/files/R/big.mp3", TruncateAfterBytes = resume ? SoundBytes * 4 / 10 : SoundBytes * 7 / 10, MaxHits = 1 });
        var service = shelf.Service!;
        // The service's counter may already have moved, so the result is a difference.
        var before = service.BytesMoved;
        var sw = Stopwatch.StartNew();
        for (var tap = 0; tap < 3 && pagelumeConstants.SELECTED_BOOK.isDownloadedAllData != "1"; tap++)
        {
            // The baseline loses its partial files before each tap; the folder need not exist yet
            // at the first one.
            if (!resume && Directory.Exists(Path.Combine(ContentFiles.ContentRoot, IncomingFiles.FolderName)))
            {
                foreach (var f in Directory.GetFiles(Path.Combine(ContentFiles.ContentRoot, IncomingFiles.FolderName)))
                {
                    File.Delete(f);
                }
            }

            shelf.closeMessagePanel();
            shelf.UpdateDatabaseThenDownload("R", shelf.Cells.Single(), false);
            // A tap ends in one of two ways: the book is downloaded, or the message panel is up
            // with the loading panel down and no task left. Without the second case a cut would
            // wait for the time limit.
            Frames(host, () => pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1"
                || (shelf.sceneLoadingPanel!.ActiveSelf && !shelf.loadingPanelObj!.ActiveSelf && host.Stage.Tasks.Count == 0));
        }

        // Read before the check and the screen change, so neither is timed.
        var ms = sw.Elapsed.TotalMilliseconds;
        if (pagelumeConstants.SELECTED_BOOK.isDownloadedAllData != "1")
        {
            throw new InvalidOperationException("the book was not downloaded after three taps: " + shelf.sceneLoadingText!.Content);
        }

        faults.Clear();
        host.Stage.LoadScreenNow(AppScreens.Loader);
        return (service.BytesMoved - before, ms);
    }

    /// <summary>
    /// Steps the app until the condition holds, testing it before the first step. Each call has its
    /// own limit of three minutes.
    /// </summary>
    private static void Frames(HeadlessHost host, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(3))
            {
                throw new TimeoutException("the app did not finish");
            }

            host.Step();
            // Sleeps only when no main-thread work is queued, which gives background work time
            // without a busy loop or a delay to ready work.
            if (host.Stage.MainThread.Count == 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    // One book "R": a unit with a real target pair, one word with a small picture and a 100 MB sound.
    private static long BuildCatalogue(string dir)
    {
        // Paths in the JSON are relative to the "files" folder: "R/big.mp3" is files/R/big.mp3
        // here and /files/R/big.mp3 in the fault rules. The three must change together.
        var files = Path.Combine(dir, "files", "R");
        Directory.CreateDirectory(files);
        var (dat, xml) = RealContent.Pair(1);
        File.WriteAllBytes(Path.Combine(files, "Unit_1.dat"), dat);
        File.WriteAllBytes(Path.Combine(files, "Unit_1.xml"), xml);
        File.WriteAllBytes(Path.Combine(files, "w.png"), PictureCodec.EncodePng(Engine.Platform.Picture.Solid(32, 32, new Engine.Core.Color32(90, 140, 60))));
        File.WriteAllBytes(Path.Combine(files, "big.mp3"), RealContent.Mp3(SoundBytes, 0));
        var book = new JsonObject
        {
            ["id"] = "R",
            ["name"] = "Resume",
            ["img"] = "",
            ["api"] = "",
            ["recog"] = "",
            ["version"] = 1,
            ["info"] = "",
            ["download_size"] = "100 MB",
            ["units"] = new JsonArray { new JsonObject { ["id"] = "1", ["num"] = "1", ["la_name"] = "W", ["eng_name"] = "U", ["recog"] = "R/Unit_1", ["version"] = 1 } },
            ["words"] = new JsonArray
            {
                new JsonObject
                {
                    ["id"] = "w", ["unit"] = "1", ["la"] = "k", ["en"] = "w", ["img"] = "R/w.png", ["sound"] = "R/big.mp3",
                    ["target"] = "Page_w", ["ar_only"] = "0", ["version"] = 1,
                },
            },
        };
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), new JsonObject { ["format"] = 1, ["books"] = new JsonArray { book } }.ToJsonString());
        // Counts the book's files only; catalogue.json lies two folders up and is not in the sum.
        return Directory.GetFiles(files).Sum(f => new FileInfo(f).Length);
    }
}
