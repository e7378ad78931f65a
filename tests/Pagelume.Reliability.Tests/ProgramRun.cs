using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Pagelume.Reliability.Tests;

/// <summary>The program run as a child process: its commands, its JSON lines, signals.</summary>
public static class ProgramRun
{
    /// <summary>How long a command of these tests may run before it counts as hung.</summary>
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(120);

    private static readonly string ConfigHome = Path.Combine(Path.GetTempPath(), "pagelume-config-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>Starts the program with <paramref name="args"/>, no settings file of the user's in the way.</summary>
    public static ChildRun Start(params string[] args) =>
        ChildRun.StartWith(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = ConfigHome }, RepoPaths.Program, args);

    /// <summary>Runs a command to its end: exit code, standard output lines and standard error lines.</summary>
    public static (int Code, List<string> Out, List<string> Err) Command(params string[] args)
    {
        using var run = Start(args);
        var code = run.WaitForExit(CommandTimeout) ?? throw new TimeoutException("pagelume " + string.Join(" ", args) + " did not end:\n" + string.Join("\n", run.Lines));
        Thread.Sleep(100);
        return (code, Stdout(run), Stderr(run));
    }

    /// <summary>Standard output lines.</summary>
    public static List<string> Stdout(ChildRun run) => [.. run.Lines.Where(l => !l.StartsWith("stderr ", StringComparison.Ordinal))];

    /// <summary>Standard error lines.</summary>
    public static List<string> Stderr(ChildRun run) => [.. run.Lines.Where(l => l.StartsWith("stderr ", StringComparison.Ordinal)).Select(l => l[7..])];

    /// <summary>The books printed, by id.</summary>
    public static Dictionary<string, JsonObject> Books(IEnumerable<string> stdout) =>
        stdout.Select(l => JsonNode.Parse(l)!.AsObject()).ToDictionary(o => (string)o["id"]!, o => o);

    /// <summary>Sends <paramref name="signal"/> to the process.</summary>
    public static void Signal(ChildRun run, int signal)
    {
        if (Kill(run.Id, signal) != 0)
        {
            throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
