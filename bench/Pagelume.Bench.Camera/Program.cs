using System.Globalization;

namespace Pagelume.Bench.Camera;

/// <summary>
/// Camera screen benchmarks: <c>latency [trials]</c>, <c>jitter [frames per block] [blocks]</c>,
/// <c>otherbooks [frames]</c>, <c>shots [folder]</c> (screenshots in a real window; run under xvfb-run), or, with no command, latency and jitter.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "all";
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (command)
        {
            case "latency":
                LatencyBench.Run(Arg(1, 100), Console.Out);
                return 0;
            case "jitter":
                JitterBench.Run(Arg(1, 60), Arg(2, 3), Console.Out);
                return 0;
            case "otherbooks":
                OtherBooksBench.Run(Arg(1, 200), Console.Out);
                return 0;
            case "shots":
                return Screenshots.Run(args.Length > 1 ? args[1] : "/tmp/shots");
            case "all":
                LatencyBench.Run(Arg(1, 100), Console.Out);
                Console.WriteLine();
                JitterBench.Run(60, 3, Console.Out);
                return 0;
            default:
                Console.Error.WriteLine("usage: latency [trials] | jitter [frames] [blocks] | otherbooks [frames] | shots [folder]");
                return 2;
        }
    }
}
