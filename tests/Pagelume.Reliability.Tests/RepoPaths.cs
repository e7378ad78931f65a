using System.Runtime.CompilerServices;

namespace Pagelume.Reliability.Tests;

/// <summary>Where the repository's files are, found from this source file.</summary>
public static class RepoPaths
{
    /// <summary>The repository root.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The committed corpus of a fuzz target.</summary>
    public static string Corpus(string target) => Path.Combine(Root, "fuzz", "corpus", target);

    /// <summary>The crash runner built in the same configuration as these tests.</summary>
    public static string CrashRunner
    {
        get
        {
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Debug";
            var path = Path.Combine(Root, "tests", "Pagelume.Reliability.CrashRunner", "bin", configuration, "net10.0", "Pagelume.Reliability.CrashRunner.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("crash runner not built", path);
        }
    }

    /// <summary>The program (pagelume.dll) built in the same configuration as these tests.</summary>
    public static string Program
    {
        get
        {
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Debug";
            var path = Path.Combine(Root, "src", "Pagelume.Desktop", "bin", configuration, "net10.0", "pagelume.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("the program is not built", path);
        }
    }

    private static string FindRoot([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Pagelume.sln")))
            {
                return d;
            }
        }

        throw new DirectoryNotFoundException("no Pagelume.sln above " + here);
    }
}
