namespace Pagelume.App.practice;

/// <summary>
/// Aligns two sequences of feature frames in time: the cheapest monotonic path through their frame
/// distances, kept inside a band around the diagonal so one clip cannot collapse onto a single frame
/// of the other.
/// </summary>
public static class DynamicTimeWarping
{
    /// <summary>Half-width of the band, as a share of the longer sequence.</summary>
    public const double BandShare = 0.2;

    /// <summary>The mean frame distance along the best path, and the path as pairs of frame indices.</summary>
    public static (double Distance, IReadOnlyList<(int A, int B)> Path) Align(float[][] a, float[][] b)
    {
        int n = a.Length, m = b.Length;
        if (n == 0 || m == 0)
        {
            return (double.PositiveInfinity, []);
        }

        var band = Math.Max(Math.Abs(n - m) + 2, (int)Math.Ceiling(BandShare * Math.Max(n, m)));
        var cost = new double[n, m];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < m; j++)
            {
                cost[i, j] = double.PositiveInfinity;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var centre = (int)Math.Round((double)i * (m - 1) / Math.Max(1, n - 1));
            for (var j = Math.Max(0, centre - band); j <= Math.Min(m - 1, centre + band); j++)
            {
                var d = Distance(a[i], b[j]);
                if (i == 0 && j == 0)
                {
                    cost[i, j] = d;
                    continue;
                }

                var best = double.PositiveInfinity;
                if (i > 0 && j > 0)
                {
                    best = cost[i - 1, j - 1] + d;
                }

                if (i > 0)
                {
                    best = Math.Min(best, cost[i - 1, j] + d);
                }

                if (j > 0)
                {
                    best = Math.Min(best, cost[i, j - 1] + d);
                }

                cost[i, j] = best;
            }
        }

        var path = new List<(int, int)>();
        int x = n - 1, y = m - 1;
        path.Add((x, y));
        while (x > 0 || y > 0)
        {
            if (x == 0)
            {
                y--;
            }
            else if (y == 0)
            {
                x--;
            }
            else
            {
                var diag = cost[x - 1, y - 1];
                var up = cost[x - 1, y];
                var left = cost[x, y - 1];
                if (diag <= up && diag <= left)
                {
                    x--;
                    y--;
                }
                else if (up <= left)
                {
                    x--;
                }
                else
                {
                    y--;
                }
            }

            path.Add((x, y));
        }

        path.Reverse();
        return (cost[n - 1, m - 1] / path.Count, path);
    }

    private static double Distance(float[] p, float[] q)
    {
        var sum = 0.0;
        for (var k = 0; k < p.Length; k++)
        {
            var d = p[k] - q[k];
            sum += d * d;
        }

        return Math.Sqrt(sum);
    }
}
