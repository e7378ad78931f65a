using System.Globalization;

namespace Pagelume.Bench.Startup;

/// <summary>
/// Start-up of the real program to an interactive shelf, on a first start (empty data folder) and
/// on a later start (a data folder a first run left), against a baseline of `dotnet` starting this
/// benchmark with --noop, which returns at once: the cost of any .NET program's start.
/// </summary>
public static class Program
{
    // The loader waits this long before it loads the shelf, by design; the figures also show what is left without it.
    private const double LoaderPauseMs = 3000;

    public static int Main(string[] args)
    {
        if (args.Contains("--noop"))
        {
            return 0;
        }

        var rounds = 7;
        var window = args.Contains("--window");
        var app = DefaultApp();
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--rounds")
            {
                rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--app")
            {
                app = Path.GetFullPath(args[i + 1]);
            }
        }

        if (!File.Exists(app))
        {
            Console.Error.WriteLine("startup: no program at " + app + " (dotnet build -c Release src/Pagelume.Desktop first, or give --app PATH)");
            return 2;
        }

        var self = typeof(Program).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "pagelume-bench-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            return Run(app, self, work, rounds, window);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static int Run(string app, string self, string work, int rounds, bool window)
    {
        // The console is quiet unless asked: --verbose brings the "Shelf ready" line to it.
        string[] Mode(string dataDir) => window
            ? ["--verbose", "--data-dir", dataDir, "--quit-after", "60"]
            : ["--verbose", "--headless", "--data-dir", dataDir, "--quit-after", "60"];

        // A data folder as a first run leaves it, book list and covers fetched.
        var template = Path.Combine(work, "template");
        Launch.RunToEnd(app, [.. Mode(template)[..^2], "--quit-after", "12"]);

        var baseline = new List<double>();
        var first = new List<double>();
        var later = new List<double>();
        for (var round = 0; round <= rounds; round++)
        {
            var empty = Path.Combine(work, "first-" + round);
            var used = Path.Combine(work, "later-" + round);
            CopyTree(template, used);

            // Round 0 warms the disk cache and is not counted.
            var b = Launch.Time(self, ["--noop"], waitForReady: false);
            var f = Launch.Time(app, Mode(empty), waitForReady: true);
            var l = Launch.Time(app, Mode(used), waitForReady: true);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: baseline {b:F0} ms, first {f:F0} ms, later {l:F0} ms"));
            if (round > 0)
            {
                baseline.Add(b);
                first.Add(f);
                later.Add(l);
            }

            Directory.Delete(empty, recursive: true);
            Directory.Delete(used, recursive: true);
        }

        Print(window ? "window (Xvfb)" : "headless", rounds, baseline, first, later);
        return 0;
    }

    private static void Print(string mode, int rounds, List<double> baseline, List<double> first, List<double> later)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{mode}, {rounds} rounds, {Environment.ProcessorCount} cores"));
        Console.WriteLine();
        Console.WriteLine("| run | median ms | min ms | max ms | median / baseline | median less the loader's 3 s pause / baseline |");
        Console.WriteLine("|---|---|---|---|---|---|");
        var b = Median(baseline);
        Console.WriteLine(string.Create(inv, $"| empty program (baseline) | {b:F0} | {baseline.Min():F0} | {baseline.Max():F0} | 1 | |"));
        foreach (var (name, xs) in new[] { ("first start", first), ("later start", later) })
        {
            var m = Median(xs);
            Console.WriteLine(string.Create(inv, $"| {name} | {m:F0} | {xs.Min():F0} | {xs.Max():F0} | {m / b:F1} | {(m - LoaderPauseMs) / b:F1} |"));
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The Release build of the desktop program in this repository.
    private static string DefaultApp()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pagelume.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? ".", "src", "Pagelume.Desktop", "bin", "Release", "net10.0", "pagelume.dll");
    }
}
