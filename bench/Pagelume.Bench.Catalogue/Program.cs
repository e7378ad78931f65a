/*
 * Picks the benchmark or screenshot run named by the first argument, with "all" as the default.
 * The screenshot and scale-one branches return early, because their second argument is not a round
 * count.
 */
using System.Globalization;
using Pagelume.Bench.Catalogue;

// Usage: merge | download | resume | frames | scale | scale-covers | all [rounds], or shots | shots-long [folder]
var what = args.Length > 0 ? args[0] : "all";
if (what == "shots")
{
    await Screenshots.RunAsync(args.Length > 1 ? args[1] : "/tmp/shots");
    return;
}

if (what == "shots-long")
{
    await Screenshots.RunLongAsync(args.Length > 1 ? args[1] : "/tmp/shots");
    return;
}

// The child side of ScaleBench.Run, which starts this program again with a book count and "covers"
// or "plain".
if (what == "scale-one")
{
    await ScaleBench.RunOneAsync(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 && args[2] == "covers");
    return;
}

// Five rounds unless given; text that is not a whole number throws here.
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
if (what is "merge" or "all")
{
    Console.WriteLine("### Detail merge, 200 units and 5,000 words");
    MergeBench.Run(rounds);
}

if (what is "scale" or "all")
{
    Console.WriteLine("### Catalogue size, 3 and 5,000 books, no covers");
    ScaleBench.Run(rounds, covers: false);
}

// Runs only when asked for by name; "all" leaves it out.
if (what is "scale-covers")
{
    Console.WriteLine("### Catalogue size, 3 and 5,000 books, 600 x 800 covers");
    ScaleBench.Run(rounds, covers: true);
}

if (what is "frames" or "all")
{
    Console.WriteLine("### Longest shelf frame, tap to downloaded");
    await FrameBench.RunAsync(rounds);
}

if (what is "resume" or "all")
{
    Console.WriteLine("### Resumed download, 100 MB cut at 30% and 70%");
    await ResumeBench.RunAsync(rounds);
}

if (what is "download" or "all")
{
    Console.WriteLine("### Content download, 20 units, 400 files, 100 MB");
    await DownloadBench.RunAsync(rounds);
}
