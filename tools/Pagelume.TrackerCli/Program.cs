/*
 * Runs a command line tool that builds image target datasets, detects targets in single frames and
 * tracks them through a folder of frames. Main takes the thread option out of the arguments, sets
 * OpenCV's thread count and passes the rest to the chosen command. Results go to standard output
 * as one JSON object per line and error messages to standard error, so the output can be piped.
 * The exit code is 0 on success, 1 when a dataset cannot be loaded and 2 for bad arguments or a
 * caught exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Recognition;

namespace Pagelume.TrackerCli;

/// <summary>pagelume-tracker: build datasets, detect pages in frames, track a frame sequence.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          pagelume-tracker build-dataset --out DIR --name NAME IMAGE[=TARGET] ... [--region PAGE.png:TARGET:x,y,w,h ...]
          pagelume-tracker detect --dataset DIR/NAME.xml [--dataset ...] FRAME.png ...
          pagelume-tracker track --dataset DIR/NAME.xml [--dataset ...] --frames DIR
        OpenCV runs on one thread, as in the app; --threads N gives it N.
        """;

    public static int Main(string[] args)
    {
        try
        {
            // Comes first because the command is then read from args[0]: "--threads 4 detect" and
            // "detect --threads 4" mean the same. It lies inside the try so that a bad number ends
            // in Fail.
            args = TakeThreads(args, out int threads);
            Cv2.SetNumThreads(threads);
            return args.Length == 0 ? Fail("") : args[0] switch
            {
                "build-dataset" => BuildDataset(args[1..]),
                "detect" => Detect(args[1..], track: false),
                "track" => Detect(args[1..], track: true),
                "-h" or "--help" or "help" => Help(),
                _ => Fail("unknown command " + args[0]),
            };
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or InvalidOperationException or FormatException)
        {
            // The exception types listed above end as a message, the usage text and exit code 2;
            // other types leave Main unhandled.
            return Fail(e.Message);
        }
    }

    /// <summary>Removes <c>--threads N</c> (anywhere) from the arguments; one thread without it.</summary>
    private static string[] TakeThreads(string[] args, out int threads)
    {
        threads = 1;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--threads")
            {
                rest.Add(args[i]);
                continue;
            }
            // A failed TryParse sets threads to 0, but that path throws, so the caller gets at
            // least 1. If the option is repeated, the last number counts.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out threads) || threads < 1)
            {
                throw new ArgumentException("--threads needs a whole number of at least 1");
            }
            // Steps over the number so that it is not kept as an argument of the command.
            i++;
        }
        return rest.ToArray();
    }

    private static int Help()
    {
        Console.WriteLine(Usage);
        return 0;
    }

    private static int Fail(string message)
    {
        if (message.Length > 0)
        {
            Console.Error.WriteLine("pagelume-tracker: " + message);
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int BuildDataset(string[] args)
    {
        string? outDir = null, name = null;
        var images = new List<string>();
        var regions = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out":
                    outDir = Value(args, ref i);
                    break;
                case "--name":
                    name = Value(args, ref i);
                    break;
                case "--region":
                    regions.Add(Value(args, ref i));
                    break;
                default:
                    // Whatever is not one of the options above is taken as an image, even if it
                    // starts with dashes.
                    images.Add(args[i]);
                    break;
            }
        }
        if (outDir is null || name is null || images.Count + regions.Count == 0)
        {
            return Fail("build-dataset needs --out, --name and at least one image or region");
        }
        var writer = new DatasetWriter();
        foreach (var spec in images)
        {
            // Splits at the last "=", so "a=b.png=Cat" gives the path "a=b.png" and the target
            // "Cat". A path with a "=" of its own therefore needs its target spelled out. Without
            // a "=" the target is the file name less its extension.
            int eq = spec.LastIndexOf('=');
            string path = eq > 0 ? spec[..eq] : spec;
            string target = eq > 0 ? spec[(eq + 1)..] : Path.GetFileNameWithoutExtension(spec);
            writer.AddImageTarget(target, path);
        }
        foreach (var spec in regions)
        {
            // PAGE.png:TARGET:x,y,w,h — the page path may itself hold ':' so split from the right.
            int last = spec.LastIndexOf(':');
            // The test on last keeps a start index of -1 away from LastIndexOf. For
            // "C:/p.png:Cat:1,2,3,4" mid is the colon before "Cat", which leaves "C:/p.png" as the
            // page; a mid of 0 would mean an empty page path and is refused below.
            int mid = last > 0 ? spec.LastIndexOf(':', last - 1) : -1;
            if (mid <= 0)
            {
                return Fail("bad --region " + spec);
            }
            var box = spec[(last + 1)..].Split(',');
            if (box.Length != 4 || !box.All(b => int.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
            {
                return Fail("bad box in --region " + spec);
            }
            // Cannot fail, because the check above has parsed the same four texts by the same
            // rules.
            var v = box.Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToArray();
            writer.AddRegionTarget(spec[(mid + 1)..last], spec[..mid], new Rect(v[0], v[1], v[2], v[3]));
        }
        // Reached only when all region specs were well formed; a bad one returns before Write is
        // called.
        writer.Write(outDir, name);
        Console.WriteLine(JsonSerializer.Serialize(new { xml = Path.Combine(outDir, name + ".xml"), dat = Path.Combine(outDir, name + ".dat"), targets = writer.TargetCount }));
        return 0;
    }

    /// <summary>
    /// Serves both commands. They differ in where frames may come from, in the tracker method
    /// called for each frame and in whether a status is reported.
    /// </summary>
    private static int Detect(string[] args, bool track)
    {
        var datasets = new List<string>();
        var frames = new List<string>();
        string? frameDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dataset":
                    datasets.Add(Value(args, ref i));
                    break;
                case "--frames":
                    frameDir = Value(args, ref i);
                    break;
                default:
                    frames.Add(args[i]);
                    break;
            }
        }
        if (track)
        {
            if (frameDir is null || !Directory.Exists(frameDir))
            {
                return Fail("track needs --frames DIR");
            }
            // The folder's pictures follow any frames given as arguments. Names are sorted
            // character by character, so "f10.png" comes before "f2.png"; numbered frames need
            // leading zeros to be tracked in sequence.
            frames.AddRange(Directory.GetFiles(frameDir)
                .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal));
        }
        if (datasets.Count == 0 || frames.Count == 0)
        {
            return Fail("give at least one --dataset and one frame");
        }
        var contents = new List<DatasetContent>();
        foreach (var d in datasets)
        {
            // The first dataset that cannot be loaded ends the run before any frame is read.
            if (!DatasetReader.TryLoad(Path.GetFullPath(d), out var c, out string error))
            {
                Console.Error.WriteLine($"pagelume-tracker: cannot load {d}: {error}");
                return 1;
            }
            contents.Add(c!);
        }
        // One tracker, with its datasets set once, receives all the frames in list order.
        using var tracker = new PageTracker();
        tracker.SetDatasets(contents);
        foreach (var f in frames)
        {
            // Disposed at the end of each pass, also on continue, so native image memory does not
            // pile up over a long sequence.
            using var img = Cv2.ImRead(f, ImreadModes.Color);
            var line = new JsonObject { ["frame"] = f };
            if (img.Empty())
            {
                // An unreadable frame gets its own output line and the run goes on; it does not
                // change the exit code.
                line["error"] = "cannot read frame";
                Console.WriteLine(line.ToJsonString());
                continue;
            }
            // Started after the image has been read, so "ms" covers the tracker call alone.
            var sw = Stopwatch.StartNew();
            var r = track ? tracker.Process(img) : tracker.DetectOnly(img);
            line["ms"] = Math.Round(sw.Elapsed.TotalMilliseconds, 2);
            var found = new JsonArray();
            foreach (var o in r.Targets)
            {
                var t = new JsonObject
                {
                    ["name"] = o.Target.Name,
                    ["corners"] = new JsonArray(o.Corners.Select(c => (JsonNode)new JsonArray(Math.Round(c.X, 2), Math.Round(c.Y, 2))).ToArray()),
                };
                if (track)
                {
                    // Given both as the enum's name and, on the next line, as its number.
                    t["status"] = o.Status.ToString();
                    t["statusCode"] = (int)o.Status;
                }
                found.Add(t);
            }
            line["found"] = found;
            Console.WriteLine(line.ToJsonString());
        }
        return 0;
    }

    /// <summary>
    /// Returns the argument after the option at i and moves i onto it, so the caller's loop goes on
    /// behind the value. The next argument is taken as it stands, even if it looks like an option.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException(args[i] + " needs a value");
        }
        return args[++i];
    }
}
