using System.Diagnostics;
using System.Globalization;
using Pagelume.App.content;
using Pagelume.Engine.Raylib;

namespace Pagelume.Bench.AudioGuide;

/// <summary>
/// Frame cost of the word-card screen with a 200-card unit while its list scrolls, against an empty
/// screen in the same window, in alternating rounds. Cost is the main thread's CPU time for the whole
/// frame (input, steps, layout, drawing calls, buffer swap); a second pass holds 60 frames a second and
/// counts the frames it reaches.
/// </summary>
public static class FrameBench
{
    private const float ScrollPerFrame = 22;

    public static void Run(int rounds, int frames)
    {
        using var install = new GuideInstall();
        using var host = new RaylibWindowHost(install.Registry(), new WindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Title = "Pagelume bench" }, install.Services);

        var cards = new FrameStats("word cards, 200 words, scrolling");
        var empty = new FrameStats("empty screen (baseline)");
        for (var r = 0; r < rounds + 1; r++)
        {
            // Round 0 warms up the JIT and the textures and is not counted.
            Measure(host, GuideInstall.EmptyScreen, frames, r == 0 ? null : empty);
            Measure(host, pagelumeConstants.SCENE_AUDIOWORD, frames, r == 0 ? null : cards);
        }

        Console.WriteLine("| screen | frames | median CPU ms | p95 CPU ms | median CPU ms before drawing | median wall ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Console.WriteLine(cards.Row());
        Console.WriteLine(empty.Row());
        if (Environment.GetEnvironmentVariable("BENCH_COMPOSE") == "1")
        {
            Console.WriteLine(cards.ComposeRow());
            Console.WriteLine(empty.ComposeRow());
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Ratio cards / empty (median CPU): {0:0.00}", cards.MedianCpu / empty.MedianCpu));

        var (fps, slow, cpu) = Paced(host, seconds: 10);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Paced at 60 fps for 10 s: {0:0.0} fps reached, {1} frames over 20 ms, median CPU {2:0.000} ms", fps, slow, cpu));
    }

    private static void Measure(RaylibWindowHost host, string screen, int frames, FrameStats? into)
    {
        Open(host, screen);
        var driver = new ScrollDriver(host.Stage, ScrollPerFrame);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            driver.Step();
            var cpu0 = ThreadCpu.Seconds();
            watch.Restart();
            host.Stage.RunFrame(host.Input.Poll());
            var mid = ThreadCpu.Seconds();
            if (Environment.GetEnvironmentVariable("BENCH_COMPOSE") == "1")
            {
                var c0 = ThreadCpu.Seconds();
                var dl = Pagelume.Engine.Rendering.FrameComposer.Compose(host.Stage, Pagelume.Engine.Core.Color32.Black);
                var c1 = ThreadCpu.Seconds();
                var e0 = ThreadCpu.Seconds();
                _ = Pagelume.Engine.UI.UiTree.Collect(host.Stage);
                var e1 = ThreadCpu.Seconds();
                into?.AddCompose((c1 - c0) * 1000, (e1 - e0) * 1000, dl.Commands.Count);
            }

            host.Renderer!.Render(host.Stage);
            var wall = watch.Elapsed.TotalMilliseconds;
            var cpu = (ThreadCpu.Seconds() - cpu0) * 1000;
            into?.Add(cpu, wall);
            into?.AddSplit((mid - cpu0) * 1000);
        }
    }

    // Frames are paced here, by sleeping between them, rather than by the window: Raylib's own pacing
    // ends each frame with a busy wait that would be charged to the frame.
    private static (double Fps, int Slow, double MedianCpu) Paced(RaylibWindowHost host, double seconds)
    {
        Open(host, pagelumeConstants.SCENE_AUDIOWORD);
        var driver = new ScrollDriver(host.Stage, ScrollPerFrame);
        var stats = new FrameStats("paced");
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var frames = 0;
        var slow = 0;
        var last = 0.0;
        const double period = 1000.0 / 60;
        while (total.Elapsed.TotalSeconds < seconds)
        {
            driver.Step();
            var cpu0 = ThreadCpu.Seconds();
            frame.Restart();
            host.RunFrame();
            stats.Add((ThreadCpu.Seconds() - cpu0) * 1000, frame.Elapsed.TotalMilliseconds);
            frames++;
            var due = frames * period;
            var wait = due - total.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }

            var now = total.Elapsed.TotalMilliseconds;
            if (now - last > 20)
            {
                slow++;
            }

            last = now;
        }

        return (frames / total.Elapsed.TotalSeconds, slow, stats.MedianCpu);
    }

    private static void Open(RaylibWindowHost host, string screen)
    {
        GuideInstall.Select(GuideInstall.LongUnitId);
        host.Stage.LoadScreenNow(screen);
        // Creation step and the first drawing (texture uploads) happen here, outside the measurement.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
        }
    }
}
