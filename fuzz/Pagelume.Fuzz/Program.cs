/*
 * Reads the command line and runs one fuzz target in the chosen mode, or writes seeds without a
 * target. Replay and Mutate run inputs through FuzzRun.Try, which turns exceptions and timeouts
 * into findings, while the afl-fuzz mode calls the target directly and lets exceptions reach
 * SharpFuzz. The exit code is 0 for no finding, 1 for a finding and 2 for wrong usage, so scripts
 * can tell them apart.
 */
using System.Globalization;
using Pagelume.Fuzz.Targets;
using SharpFuzz;

namespace Pagelume.Fuzz;

/// <summary>
/// The fuzzing console: one target per run. Under afl-fuzz (see fuzz/run.sh) it reads inputs from
/// the fuzzer; --replay runs saved inputs (crash triage); --mutate runs a seeded in-process
/// mutation without the instrumenter; --seeds writes the generated seed corpus.
/// </summary>
public static class Program
{
    /// <summary>
    /// The target list in the last line is typed by hand and must be kept in step with
    /// FuzzTargets.Names.
    /// </summary>
    private const string Usage = """
        usage: Pagelume.Fuzz TARGET                      run under afl-fuzz (reads inputs from the fuzzer)
               Pagelume.Fuzz TARGET --replay PATH...     run saved inputs (files or folders); exit 1 on a finding
               Pagelume.Fuzz TARGET --mutate SECONDS [--seed N] [--corpus DIR] [--out DIR]
               Pagelume.Fuzz TARGET --dict FILE          write the target's afl-fuzz dictionary
               Pagelume.Fuzz --seeds DIR                 write the generated seeds into DIR/TARGET/
        targets: zip, dataset, image, mp3, booklist, details
        """;

    /// <summary>Runs the command line.</summary>
    public static int Main(string[] args)
    {
        // Checked before the target lookup, because "--seeds" stands where a target name would and
        // would be refused there.
        if (args.Length == 2 && args[0] == "--seeds")
        {
            SeedWriter.WriteAll(args[1]);
            return 0;
        }

        if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var name = args[0];
        if (args.Length == 1)
        {
            IFuzzTarget? target = null;
            Fuzzer.OutOfProcess.Run(stream =>
            {
                // Made at the first input and kept for later ones, so setup such as a sandbox
                // folder isn't repeated each time.
                target ??= FuzzTargets.Create(name);
                using var ms = new MemoryStream();
                stream.CopyTo(ms);
                target.Run(ms.ToArray());
            });
            return 0;
        }

        using var t = FuzzTargets.Create(name);
        // A missing SECONDS or a wrong count for --dict falls through to the usage text. The
        // target is disposed after the chosen mode has returned.
        return args[1] switch
        {
            "--replay" => Replay(t, args[2..]),
            "--mutate" when args.Length >= 3 => Mutate(t, args),
            "--dict" when args.Length == 3 => WriteDictionary(t, args[2]),
            _ => Fail(),
        };
    }

    private static int WriteDictionary(IFuzzTarget target, string path)
    {
        File.WriteAllText(path, AflDictionary.Of(target));
        return 0;
    }

    private static int Fail()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Replay(IFuzzTarget target, string[] paths)
    {
        // A loader's last-resort catch hides where it failed; the first-chance exception shows it.
        Exception? lastThrown = null;
        // The event fires for caught exceptions too. Skipping FuzzFindingException and the
        // AggregateException from Task.Wait keeps the earlier, more telling exception in
        // lastThrown.
        AppDomain.CurrentDomain.FirstChanceException += (_, e) => lastThrown = e.Exception is FuzzFindingException or AggregateException ? lastThrown : e.Exception;
        var findings = 0;
        // A folder gives its direct files in ordinal order, without subfolders; any other path is
        // taken as a file.
        var files = paths.SelectMany<string, string>(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal) : [p]);
        foreach (var file in files)
        {
            var f = FuzzRun.Try(target, File.ReadAllBytes(file), TimeSpan.FromSeconds(20));
            Console.WriteLine((f is null ? "ok      " : "FINDING ") + file);
            if (f is not null)
            {
                Console.WriteLine(f.What);
                Console.WriteLine("last exception thrown before it: " + lastThrown);
                findings++;
            }
        }

        return findings == 0 ? 0 : 1;
    }

    private static int Mutate(IFuzzTarget target, string[] args)
    {
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        // Without --seed the tick count is used. The seed is printed below, so the same mutations
        // can be made again from the same corpus.
        var seed = Option(args, "--seed") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : Environment.TickCount;
        // Both default folders are relative to the current directory. A missing corpus folder
        // gives no inputs, and the mutator then starts from an empty one.
        var corpus = Option(args, "--corpus") ?? Path.Combine("fuzz", "corpus", target.Name);
        var outDir = Option(args, "--out") ?? Path.Combine("fuzz", "findings", target.Name);
        var inputs = FuzzRun.ReadCorpus(corpus).Select(c => c.Bytes).ToList();
        var result = FuzzRun.Run(target, inputs, TimeSpan.FromSeconds(seconds), seed, TimeSpan.FromSeconds(20));
        Console.WriteLine(target.Name + ": " + result.Executions + " inputs, seed " + seed);
        if (result.Finding is not { } f)
        {
            return 0;
        }

        Directory.CreateDirectory(outDir);
        // The name holds the seed and the first 12 hex digits of the input's SHA-1, so saving the
        // same input under the same seed reuses one file.
        var path = Path.Combine(outDir, "mutate-" + seed + "-" + Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(f.Input))[..12].ToLowerInvariant());
        File.WriteAllBytes(path, f.Input);
        Console.WriteLine("FINDING saved to " + path);
        Console.WriteLine(f.What);
        return 1;
    }

    private static string? Option(string[] args, string name)
    {
        // Gives the argument after the first match, or null when the name is absent or comes last.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
