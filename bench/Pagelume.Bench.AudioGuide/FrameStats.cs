using System.Globalization;

namespace Pagelume.Bench.AudioGuide;

/// <summary>Per-frame samples in milliseconds and their summary.</summary>
public sealed class FrameStats(string name)
{
    private readonly List<double> cpu = [];
    private readonly List<double> wall = [];

    public string Name { get; } = name;

    public int Count => cpu.Count;

    public void Add(double cpuMs, double wallMs)
    {
        cpu.Add(cpuMs);
        wall.Add(wallMs);
    }

    public double MedianCpu => Percentile(cpu, 0.5);

    public double P95Cpu => Percentile(cpu, 0.95);

    public double MedianWall => Percentile(wall, 0.5);

    public string Row() => string.Format(
        CultureInfo.InvariantCulture, "| {0} | {1} | {2:0.000} | {3:0.000} | {4:0.000} |", Name, Count, MedianCpu, P95Cpu, MedianWall);

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(q * sorted.Count))];
    }
}
