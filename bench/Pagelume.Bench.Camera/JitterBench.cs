using System.Globalization;
using System.Numerics;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Camera;

/// <summary>
/// How still a word button stands over a still page: the RMS distance of its screen centre from its mean
/// over many camera pictures, with the camera's pose smoothing on (as the screen ships) and off, in
/// alternating blocks of one run; once with the tracker's own corner smoothing (as shipped) and once
/// without it, which shows what the camera's smoothing does by itself. Also how far the button's
/// centre lies from the true centre of its word picture, which the virtual camera reports.
/// </summary>
internal static class JitterBench
{
    public const double GoalPixels = 0.5;

    public static void Run(int framesPerBlock, int blocks, TextWriter report)
    {
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jitter: {blocks} blocks of {framesPerBlock} camera pictures per setting and pose, 6 word buttons"));
        report.WriteLine("| tracker corner smoothing | frames | pose | camera smoothing on: RMS px | off: RMS px | ratio on/off | mean error to true centre px (on) |");
        report.WriteLine("|---|---|---|---|---|---|---|");
        RunOne(framesPerBlock, blocks, trackerSmoothing: true, flicker: false, report);
        RunOne(framesPerBlock, blocks, trackerSmoothing: false, flicker: false, report);
        RunOne(framesPerBlock, blocks, trackerSmoothing: true, flicker: true, report);
    }

    private static void RunOne(int framesPerBlock, int blocks, bool trackerSmoothing, bool flicker, TextWriter report)
    {
        using var screen = new BenchScreen(seed: 12, noise: 3, blur: 0.8, new Pagelume.Tracking.Recognition.RecognitionSettings { Smoothing = trackerSmoothing });
        if (flicker)
        {
            // A poor webcam: heavier noise and blur, and its exposure wavering by up to 6% from frame to frame.
            screen.Virtual.Camera.ConditionScript = frame =>
                new Pagelume.Tracking.Cameras.ImagingConditions(1.2, 6, 0.94 + (0.12 * ((frame * 2654435761L) % 1000 / 1000.0)), 0);
        }

        var timeout = TimeSpan.FromSeconds(20);
        const int position = 1;
        var page = screen.Virtual.Pages.Pages[position - 1];
        var k = screen.Virtual.Camera.Intrinsics;
        var poses = new[]
        {
            PlanarView.WithAreaFraction(new ViewPose(0, 0, 0), page.Width, page.Height, k, 0.35),
            PlanarView.WithAreaFraction(new ViewPose(30, 60, 10), page.Width, page.Height, k, 0.35),
            PlanarView.WithAreaFraction(new ViewPose(45, 200, -15), page.Width, page.Height, k, 0.3),
        };

        foreach (var pose in poses)
        {
            screen.Virtual.Show(position - 1, pose);
            if (!screen.Pump(() => screen.Words(position).Count == CameraBook.WordsPerPage && screen.Words(position).All(BenchScreen.IsShown), TimeSpan.FromSeconds(60)))
            {
                throw new InvalidOperationException("the page's word buttons never showed");
            }

            var on = new List<double>();
            var off = new List<double>();
            var error = new List<double>();
            for (var b = 0; b < blocks; b++)
            {
                foreach (var smoothing in new[] { true, false })
                {
                    screen.Smoothing.Enabled = smoothing;
                    for (var i = 0; i < 10; i++)
                    {
                        screen.NextTrackerFrame(timeout);
                    }

                    var (rms, err) = Measure(screen, position, framesPerBlock, timeout);
                    (smoothing ? on : off).Add(rms);
                    if (smoothing)
                    {
                        error.Add(err);
                    }
                }
            }

            screen.Smoothing.Enabled = true;
            var name = string.Create(CultureInfo.InvariantCulture, $"tilt {pose.TiltDegrees:0}°, {(pose == poses[2] ? 30 : 35)}% of view");
            var ratio = off.Average() > 0 ? (on.Average() / off.Average()).ToString("0.00", CultureInfo.InvariantCulture) : "-";
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {(trackerSmoothing ? "on" : "off")} | {(flicker ? "noise σ 6, blur σ 1.2, exposure ±6%" : "noise σ 3, blur σ 0.8")} | {name} | {on.Average():0.0000} | {off.Average():0.0000} | {ratio} | {error.Average():0.00} |"));
        }
    }

    // The image of a rectangle's centre under perspective: where the diagonals of its image cross.
    private static Vector2 ProjectedCentre(OpenCvSharp.Point2d[] c)
    {
        double x1 = c[0].X, y1 = c[0].Y, x2 = c[2].X, y2 = c[2].Y, x3 = c[1].X, y3 = c[1].Y, x4 = c[3].X, y4 = c[3].Y;
        var d = ((x1 - x2) * (y3 - y4)) - ((y1 - y2) * (x3 - x4));
        if (Math.Abs(d) < 1e-9)
        {
            return new Vector2((float)c.Average(q => q.X), (float)c.Average(q => q.Y));
        }

        var t = (((x1 - x3) * (y3 - y4)) - ((y1 - y3) * (x3 - x4))) / d;
        return new Vector2((float)(x1 + (t * (x2 - x1))), (float)(y1 + (t * (y2 - y1))));
    }

    // RMS over buttons and frames of the distance from each button's mean position; mean distance from the truth.
    private static (double Rms, double Error) Measure(BenchScreen screen, int position, int frames, TimeSpan timeout)
    {
        var words = screen.Words(position).OrderBy(w => w.Parent!.Name, StringComparer.Ordinal).ToList();
        var names = words.Select(w => w.Parent!.Name).ToList();
        var samples = words.Select(_ => new List<Vector2>()).ToList();
        var errors = new List<double>();
        var pageTargets = screen.Virtual.Pages.Pages[position - 1].WordTargets;
        for (var f = 0; f < frames; f++)
        {
            screen.NextTrackerFrame(timeout);
            var truth = screen.Virtual.Camera.Truth;
            for (var i = 0; i < words.Count; i++)
            {
                if (BenchScreen.ScreenCentre(words[i]) is not { } p)
                {
                    continue;
                }

                samples[i].Add(p);
                var region = pageTargets.ToList().IndexOf(names[i]);
                if (region >= 0 && truth.Count > position - 1 && truth[position - 1].Shown)
                {
                    var centre = ProjectedCentre(truth[position - 1].Regions[region]);
                    errors.Add(Vector2.Distance(centre, p));
                }
            }
        }

        double sum = 0;
        var n = 0;
        foreach (var s in samples.Where(s => s.Count > 1))
        {
            var mean = new Vector2(s.Average(v => v.X), s.Average(v => v.Y));
            foreach (var v in s)
            {
                sum += Vector2.DistanceSquared(v, mean);
                n++;
            }
        }

        return (n == 0 ? double.NaN : Math.Sqrt(sum / n), errors.Count == 0 ? double.NaN : errors.Average());
    }
}
