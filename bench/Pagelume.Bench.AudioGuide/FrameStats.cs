/*
 * Collects the timings of one named case and turns them into report lines, working out medians and
 * the 95th percentile from the raw samples on demand. Add feeds the main table row, while AddSplit
 * and AddCompose fill separate lists that may stay empty. Samples are never cleared, so one
 * instance covers a whole run.
 */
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

    private readonly List<double> steps = [];

    /// <summary>Part of a frame before drawing: input, steps, tasks (the rest is layout and drawing).</summary>
    public void AddSplit(double stepMs) => steps.Add(stepMs);

    public double MedianSteps => Percentile(steps, 0.5);

    private readonly List<double> compose = [];
    private readonly List<double> collect = [];
    /// <summary>
    /// Holds only the latest frame's count, which ComposeRow prints beside medians taken over the
    /// whole run.
    /// </summary>
    private int commands;

    public void AddCompose(double ms, double collectMs, int count)
    {
        compose.Add(ms);
        collect.Add(collectMs);
        commands = count;
    }

    public string ComposeRow() => string.Format(CultureInfo.InvariantCulture, "{0}: compose {1:0.000} ms, collect {2:0.000} ms, {3} commands", Name, Percentile(compose, 0.5), Percentile(collect, 0.5), commands);

    public double MedianCpu => Percentile(cpu, 0.5);


    public double P95Cpu => Percentile(cpu, 0.95);

    public double MedianWall => Percentile(wall, 0.5);

    public string Row() => string.Format(
        CultureInfo.InvariantCulture, "| {0} | {1} | {2:0.000} | {3:0.000} | {4:0.000} | {5:0.000} |", Name, Count, MedianCpu, P95Cpu, MedianSteps, MedianWall);

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        // Order leaves the recorded list as it was. The index is floor(q × count), capped at the
        // last one: 600 samples give index 300 for the median and 570 for 0.95.
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(q * sorted.Count))];
    }
}
