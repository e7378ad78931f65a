/*
 * Collects the times of one named run and renders them as a Markdown table row.
 */
using System.Globalization;

namespace Pagelume.Bench.Catalogue;

/// <summary>Timed rounds of one run: median, minimum and maximum.</summary>
public sealed class Rounds(string name)
{
    private readonly List<double> ms = [];

    public string Name { get; } = name;

    public void Add(double milliseconds) => ms.Add(milliseconds);

    public double Median
    {
        get
        {
            var s = ms.Order().ToList();
            // An even count averages the two middle values: 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
            return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
        }
    }

    /// <summary>
    /// Needs at least one value: Min and Max throw on an empty list, although Median gives NaN.
    /// </summary>
    public string Row() => string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F1} | {2:F1} | {3:F1} |", Name, Median, ms.Min(), ms.Max());
}
