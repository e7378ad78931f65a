/*
 * Measures and tests quadrilaterals with stateless functions over a corner list. Neighbouring
 * indices, wrapping from the last to the first, are taken as the sides, so corners must run around
 * the outline. Area accepts any number of corners; the other methods read indices 0 to 3 and need
 * at least four.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Geometry;

/// <summary>Helpers for a quadrilateral given as four corners TL, TR, BR, BL.</summary>
public static class Quad
{
    /// <summary>
    /// Shoelace formula: the cross products of successive corners sum to twice the signed area, and
    /// Abs drops the winding direction. A 2 by 3 rectangle sums to 12 and returns 6.
    /// </summary>
    public static double Area(IReadOnlyList<Point2d> q)
    {
        double a = 0;
        for (int i = 0; i < q.Count; i++)
        {
            var p = q[i];
            var n = q[(i + 1) % q.Count];
            a += (p.X * n.Y) - (n.X * p.Y);
        }
        return Math.Abs(a) * 0.5;
    }

    /// <summary>Strictly convex, with every turn the same way.</summary>
    public static bool IsConvex(IReadOnlyList<Point2d> q)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            double cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            // A turn this close to zero means three corners in line or two that coincide.
            if (Math.Abs(cross) < 1e-9)
            {
                return false;
            }
            int s = Math.Sign(cross);
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                // Mixed turn directions mean a dented or self-crossing outline.
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Corners are compared index by index, so both quads must start at the same corner. One corner
    /// off by (3, 4) and three exact give 5 / 4 = 1.25.
    /// </summary>
    public static double MeanCornerError(IReadOnlyList<Point2d> a, IReadOnlyList<Point2d> b)
    {
        double sum = 0;
        for (int i = 0; i < 4; i++)
        {
            sum += Math.Sqrt(((a[i].X - b[i].X) * (a[i].X - b[i].X)) + ((a[i].Y - b[i].Y) * (a[i].Y - b[i].Y)));
        }
        return sum / 4;
    }

    public static double MinSide(IReadOnlyList<Point2d> q)
    {
        double m = double.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            m = Math.Min(m, Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y))));
        }
        return m;
    }

    public static double MaxSide(IReadOnlyList<Point2d> q)
    {
        double m = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            m = Math.Max(m, Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y))));
        }
        return m;
    }

    /// <summary>Share of the quad's area that lies inside the image rectangle (0,0)-(w,h), by sampling.</summary>
    public static double VisibleFraction(IReadOnlyList<Point2d> q, int width, int height)
    {
        // Bilinear sampling over the quad; enough for a status decision.
        const int n = 12;
        // Counts hits among 144 sample points, so the result moves in steps of 1/144.
        int inside = 0;
        for (int i = 0; i < n; i++)
        {
            // Cell centres keep the samples off the quad's own edges.
            double u = (i + 0.5) / n;
            for (int j = 0; j < n; j++)
            {
                double v = (j + 0.5) / n;
                double x = ((1 - u) * (1 - v) * q[0].X) + (u * (1 - v) * q[1].X) + (u * v * q[2].X) + ((1 - u) * v * q[3].X);
                double y = ((1 - u) * (1 - v) * q[0].Y) + (u * (1 - v) * q[1].Y) + (u * v * q[2].Y) + ((1 - u) * v * q[3].Y);
                if (x >= 0 && y >= 0 && x < width && y < height)
                {
                    inside++;
                }
            }
        }
        return inside / (double)(n * n);
    }
}
