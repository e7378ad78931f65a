/*
 * Command-line entry of the hand-held bench: the first argument picks a mode, and "run" is taken
 * when there is none. A run builds the sequences, passes them through Runner, condenses the
 * results with Metrics and prints a Markdown table, with the same report saved as JSON on request.
 * Two such JSON files are what "compare" reads back. Reports go to standard output, while progress
 * and usage go to standard error, so output can be redirected cleanly. The returned number is the
 * process exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using OpenCvSharp;
using Pagelume.Bench.HandHeld;
using Pagelume.HandHeld;

// Single-core figures: OpenCV on one thread, as the app's tracker runs.
Cv2.SetNumThreads(1);
// One options object serves both writing and reading. A NaN or infinite figure is stored as a
// named literal, where the default settings would throw, and "compare" can then parse it back.
var json = new JsonSerializerOptions { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
string mode = args.Length > 0 ? args[0] : "run";
// Gives the argument after the first "--name", or null when the name is absent or stands last with
// nothing after it.
string? Option(string name) => Array.IndexOf(args, "--" + name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
// Names are split at commas and matched without regard to case; an unknown one throws when the
// sequence is enumerated, not when this is called.
IEnumerable<HandHeldCondition> Conditions() =>
    Option("conditions") is { } list ? list.Split(',').Select(s => Enum.Parse<HandHeldCondition>(s, ignoreCase: true)) : HandHeldSets.Conditions;

switch (mode)
{
    case "run":
        {
            var sw = Stopwatch.StartNew();
            using var lib = PageLibrary.Load();
            // Made a list because Runner pairs each sequence with its rendered frames by position.
            var sequences = Conditions().SelectMany(c => HandHeldSets.For(c, lib)).ToList();
            // Must not be 0, as Runner selects frames by remainder: 5 gives frames 0, 5, 10 and so
            // on, besides those after events.
            int siftEvery = int.Parse(Option("sift-every") ?? "5", CultureInfo.InvariantCulture);
            // Limits the rendering threads only; the timed part stays on one thread whatever is
            // given here.
            int jobs = int.Parse(Option("jobs") ?? Math.Min(8, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            // The tracker's defaults unless told (for trying a setting: --features N frame features).
            var settings = Option("features") is { } features ? new Pagelume.Tracking.Recognition.RecognitionSettings { FrameFeatures = int.Parse(features, CultureInfo.InvariantCulture) } : null;
            // --stream-only: the stream path alone (quicker, for finding faults); --frames FILE: one line a frame.
            bool streamOnly = args.Contains("--stream-only");
            var results = Runner.Run(lib, sequences, siftEvery, jobs, m => Console.Error.WriteLine(m), settings, streamOnly);
            if (Option("frames") is { } framesPath)
            {
                // Stream records exist for every frame even with --stream-only, so this log works
                // in both cases.
                File.WriteAllLines(framesPath, FrameLog.Lines(results, SystemKind.Stream));
            }
            var report = Metrics.Summarise(Option("label") ?? "this build", "", siftEvery, results);
            if (Option("json") is { } path)
            {
                File.WriteAllText(path, JsonSerializer.Serialize(report, json));
            }
            Console.WriteLine(Markdown.Table(report));
            Console.Error.WriteLine($"done in {sw.Elapsed.TotalSeconds:F0} s");
            return 0;
        }
    case "compare":
        {
            var before = JsonSerializer.Deserialize<BenchReport>(File.ReadAllText(args[1]), json)!;
            var now = JsonSerializer.Deserialize<BenchReport>(File.ReadAllText(args[2]), json)!;
            Console.WriteLine(Markdown.Compare(before, now));
            return 0;
        }
    case "selfcheck":
        {
            using var lib = PageLibrary.Load();
            // The self-check's own result becomes the exit code.
            return SelfCheck.Run(lib, Console.WriteLine);
        }
    case "dump":
        {
            // Every 10th frame of two sequences per condition as PNG, with its truth, to look at.
            string dir = args[1];
            Directory.CreateDirectory(dir);
            using var lib = PageLibrary.Load();
            foreach (var p in lib.Pages.Where(p => p.LookAlike))
            {
                Cv2.ImWrite(Path.Combine(dir, p.Id + ".png"), p.Image);
            }
            foreach (var c in Conditions())
            {
                foreach (var s in HandHeldSets.For(c, lib).Take(2))
                {
                    foreach (var f in s.Frames().Where(f => f.Index % 10 == 0))
                    {
                        using var im = f.Decode();
                        // Three digits keep the files in frame order when sorted by name: frame 20
                        // ends in -020, before -100.
                        Cv2.ImWrite(Path.Combine(dir, $"{s.Name}-{f.Index:D3}.png"), im);
                        Console.WriteLine($"{s.Name} {f.Index} exposure {f.ExposureMs:F1} ms, gain {f.AnalogGain:F2}, brightness {f.Brightness:F0}; " +
                            string.Join("; ", f.Pages.Select(p => $"{p.Page.Id} visible {p.VisibleFraction:F2} covered {p.CoveredFraction:F2} glare {p.GlareFraction:F2} area {p.AreaFraction:F2} speed {p.SpeedPx:F1} blur {p.BlurPx:F1}")));
                    }
                    Console.WriteLine($"{s.Name}: events {string.Join(", ", s.Events.Select(e => $"{e.Kind} {e.Frame}"))}");
                }
            }
            return 0;
        }
    default:
        Console.Error.WriteLine("usage: run [--conditions A,B] [--stream-only] [--frames FILE] [--sift-every N] [--jobs N] [--features N] [--label TEXT] [--json FILE] | compare BASE.json NOW.json | selfcheck | dump DIR [--conditions A,B]");
        return 2;
}
