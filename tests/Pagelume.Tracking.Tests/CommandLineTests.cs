/*
 * Drives the tracker's command line by calling its Main inside the test process, on datasets and
 * frames written below the fixture's folder. Run captures the JSON lines of commands that must
 * succeed, while expected failures call Main directly and compare the exit code. Console.Out and
 * OpenCV's thread count are process-wide state that these calls change.
 */
using System.Text.Json;
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Tests;

public sealed class CommandLineTests : IClassFixture<PageFixture>
{
    private readonly PageFixture f;

    public CommandLineTests(PageFixture fixture)
    {
        f = fixture;
    }

    [Fact]
    public void Build_detect_and_track_print_one_json_line_per_frame()
    {
        string dir = Path.Combine(f.Dir, "cli");
        string frames = Path.Combine(dir, "frames");
        Directory.CreateDirectory(frames);
        var box = f.Pictures[1][0];
        // A page is given as path=name or as a bare path, and a region as page path, name and
        // x,y,width,height in page pixels.
        Assert.Equal(0, TrackerCli.Program.Main(new[]
        {
            "build-dataset", "--out", dir, "--name", "CliSet", f.PagePath(1) + "=Cli_Page_1", f.PagePath(2),
            "--region", $"{f.PagePath(1)}:Cli_Word_1:{box.X},{box.Y},{box.Width},{box.Height}",
        }));
        using var cam = new VirtualPageCamera(640, 480, seed: 2);
        var pose = PlanarView.WithAreaFraction(new ViewPose(30, 10, 5), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.3);
        // The pose ignores the frame argument, so the page stands still and the corners read after
        // the loop also hold for f000.png.
        cam.AddPage(f.Pages[1], _ => pose);
        using var frame = new Mat();
        for (int i = 0; i < 3; i++)
        {
            cam.Render(i, frame);
            Cv2.ImWrite(Path.Combine(frames, $"f{i:D3}.png"), frame);
        }
        var truth = cam.Truth[0].Corners;

        var detect = Run("detect", "--dataset", Path.Combine(dir, "CliSet.xml"), Path.Combine(frames, "f000.png"));
        var line = Assert.Single(detect);
        var found = line.GetProperty("found").EnumerateArray().ToList();
        // Sorted, so detection order does not matter. The dataset's second page is not in the
        // picture and must not be reported.
        Assert.Equal(new[] { "Cli_Page_1", "Cli_Word_1" }, found.Select(x => x.GetProperty("name").GetString()).Order());
        var page = found.Single(x => x.GetProperty("name").GetString() == "Cli_Page_1");
        var corners = page.GetProperty("corners").EnumerateArray().Select(c => new Point2d(c[0].GetDouble(), c[1].GetDouble())).ToArray();
        Assert.True(Quad.MeanCornerError(corners, truth) < 3);
        Assert.True(line.GetProperty("ms").GetDouble() > 0);

        var track = Run("track", "--dataset", Path.Combine(dir, "CliSet.xml"), "--frames", frames);
        Assert.Equal(3, track.Count);
        Assert.Equal("Detected", track[0].GetProperty("found")[0].GetProperty("status").GetString());
        Assert.Equal("Tracked", track[2].GetProperty("found")[0].GetProperty("status").GetString());
        Assert.Equal(2, TrackerCli.Program.Main(new[] { "detect" }));
    }

    [Fact]
    public void OpenCV_runs_on_one_thread_unless_threads_says_otherwise()
    {
        string dir = Path.Combine(f.Dir, "cli-threads");
        Assert.Equal(0, TrackerCli.Program.Main(new[] { "build-dataset", "--out", dir, "--name", "One", f.PagePath(0) }));
        string xml = Path.Combine(dir, "One.xml");

        // The order matters: going from 3 back to 1 shows that a run without the option sets the
        // count itself instead of keeping the last one.
        Run("--threads", "3", "detect", "--dataset", xml, f.PagePath(0));
        Assert.Equal(3, Cv2.GetNumThreads());
        Run("detect", "--dataset", xml, f.PagePath(0));
        Assert.Equal(1, Cv2.GetNumThreads());
        Assert.Equal(2, TrackerCli.Program.Main(new[] { "detect", "--threads", "0", "--dataset", xml, f.PagePath(0) }));
        Assert.Equal(2, TrackerCli.Program.Main(new[] { "detect", "--dataset", xml, "--threads" }));
    }

    private static List<JsonElement> Run(params string[] args)
    {
        var old = Console.Out;
        using var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            Assert.Equal(0, TrackerCli.Program.Main(args));
        }
        finally
        {
            // Restored even when the assert throws, or later output would go to a disposed writer.
            Console.SetOut(old);
        }
        // Parsing line by line proves that each is complete JSON; Clone frees the element from its
        // document.
        return sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
