/*
 * Writes a starter archive and database into a temporary folder, then times Install and Unzip in
 * pairs, one pair per round. Each of the two makes its own target folder, stops its clock, has
 * Check compare the file count with the archive's entry count, and deletes the folder, so no round
 * starts on files left by another. These local functions read work, assets, archive, entries and
 * settings from the top-level variables, which must therefore be set before the loop. The counted
 * times end up as a Markdown table and a ratio of medians on standard output.
 */
using System.Diagnostics;
using System.Globalization;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Bench.Content;
using Pagelume.Engine.Platform;

// First-start installation (the first DataService of a run with no local database: copy the
// starter database, read the 50 MB starter archive, extract it) against `unzip -q` of the same
// archive, side by side in one run, rounds alternating so both see the same machine state.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
var work = Path.Combine(Path.GetTempPath(), "pagelume-bench-" + Environment.ProcessId);
var assets = Path.Combine(work, "assets");
Directory.CreateDirectory(assets);
const string Version = "1.0.0";

var archive = Path.Combine(assets, DataService.StarterArchiveName);
// The size asked for is 50 * 1,048,576 = 52,428,800 bytes, while the report divides by 1e6, so an
// archive of exactly that size prints as 52.4 MB.
var entries = StarterAssets.WriteArchive(archive, 50L << 20);
StarterAssets.WriteDatabase(Path.Combine(assets, pagelumeConstants.DATABASE_AR), Version);
var archiveBytes = new FileInfo(archive).Length;
var settings = new JsonFileSettings(Path.Combine(work, "settings.json"));

var ours = new List<double>();
var baseline = new List<double>();
// With the default of 9 this runs ten pairs, r = -1 to 8, and keeps nine.
for (var r = -1; r < rounds; r++)
{
    // Round -1 warms the JIT and the page cache; it is not counted.
    var a = Install(r);
    var b = Unzip(r);
    if (r >= 0)
    {
        ours.Add(a);
        baseline.Add(b);
    }
}

Directory.Delete(work, recursive: true);
var mOurs = Median(ours);
var mBase = Median(baseline);
Console.WriteLine("## Content installation");
Console.WriteLine();
Console.WriteLine(string.Format(
    CultureInfo.InvariantCulture,
    "First-start installation (first `DataService`: copy starter database, read and extract `ARAssets.zip`) of a {0:F1} MB archive with {1} entries, against `unzip -q -o` of the same archive, {2} alternating rounds, medians.",
    archiveBytes / 1e6, entries, rounds));
Console.WriteLine();
Console.WriteLine("| run | median ms | min ms | max ms |");
Console.WriteLine("|---|---|---|---|");
Console.WriteLine(Row("installation", ours));
Console.WriteLine(Row("unzip -q (baseline)", baseline));
Console.WriteLine();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Ratio installation / unzip: **{0:F2}** (goal <= 1.3)", mOurs / mBase));
Console.WriteLine();
Console.WriteLine("Command: `dotnet run -c Release --project bench/Pagelume.Bench.Content -- " + rounds + "`");
return 0;

double Install(int round)
{
    var root = Path.Combine(work, "ours" + round);
    Directory.CreateDirectory(root);
    // A new AppRun per round points PersistentDataPath at the new empty root, so it has to be in
    // place before the timed constructor; assets and settings are shared by all rounds.
    AppRun.Current = new AppRun(new AppOptions(), new Services { Paths = new AppPaths { PersistentDataPath = root, DataPath = work, AssetsPath = assets, Version = Version }, Settings = settings });
    pagelumeConstants.isAppStart = true;
    var sw = Stopwatch.StartNew();
    using (new DataService(pagelumeConstants.DATABASE_AR))
    {
    }

    // Read before Check and the delete, so neither counts; disposing the DataService does.
    var ms = sw.Elapsed.TotalMilliseconds;
    Check(root);
    Directory.Delete(root, recursive: true);
    return ms;
}

double Unzip(int round)
{
    var root = Path.Combine(work, "unzip" + round);
    Directory.CreateDirectory(root);
    var sw = Stopwatch.StartNew();
    using (var p = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", archive, "-d", root]) { UseShellExecute = false })!)
    {
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("unzip failed with " + p.ExitCode);
        }
    }

    var ms = sw.Elapsed.TotalMilliseconds;
    Check(root);
    Directory.Delete(root, recursive: true);
    return ms;
}

void Check(string root)
{
    // Database files are left out because the installation also puts the starter database under
    // its root, which is not an archive entry.
    var n = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Count(f => !f.EndsWith(".db", StringComparison.Ordinal));
    if (n != entries)
    {
        throw new InvalidOperationException("expected " + entries + " files under " + root + ", found " + n);
    }
}

static double Median(List<double> xs)
{
    // Needs at least one value. Nine values give s[4]; eight give the mean of s[3] and s[4].
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
}

static string Row(string name, List<double> xs) =>
    string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F1} | {2:F1} | {3:F1} |", name, Median(xs), xs.Min(), xs.Max());
