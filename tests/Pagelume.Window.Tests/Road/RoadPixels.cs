using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests.Road;

/// <summary>Checks of what a screenshot shows, against what the renderer was asked to draw.</summary>
public static class RoadPixels
{
    /// <summary>
    /// Share of a grid of points inside where <paramref name="drawn"/> put its picture at which the
    /// screenshot shows the picture's own (tinted) colour there. Points on see-through picture pixels
    /// do not count.
    /// </summary>
    public static double PictureShown(Picture shot, PictureCommand drawn, int grid = 9, int tolerance = 40)
    {
        var r = drawn.Rect;
        var src = drawn.SourceRect;
        int seen = 0, alike = 0;
        for (var i = 0; i < grid; i++)
        {
            for (var j = 0; j < grid; j++)
            {
                // Points away from the edges, where filtering blends in the neighbours.
                var u = (i + 1f) / (grid + 1);
                var v = (j + 1f) / (grid + 1);
                int x = (int)(r.X + (u * r.Width)), y = (int)(r.Y + (v * r.Height));
                int px = (int)(src.X + (u * src.Width)), py = (int)(src.Y + (v * src.Height));
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height || px < 0 || py < 0 || px >= drawn.Picture.Width || py >= drawn.Picture.Height)
                {
                    continue;
                }

                var want = At(drawn.Picture, px, py);
                if (want.A < 250)
                {
                    continue;
                }

                seen++;
                var tinted = new Color32((byte)(want.R * drawn.Tint.R / 255), (byte)(want.G * drawn.Tint.G / 255), (byte)(want.B * drawn.Tint.B / 255));
                if (Near(At(shot, x, y), tinted, tolerance))
                {
                    alike++;
                }
            }
        }

        return seen == 0 ? 0 : alike / (double)seen;
    }

    /// <summary>Share of the pixels in a rectangle near <paramref name="colour"/>.</summary>
    public static double Share(Picture shot, Engine.UI.Rect r, Color32 colour, int tolerance = 12)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.XMax, y1 = (int)r.YMax;
        var area = Math.Max(1, (Math.Min(shot.Width, x1) - Math.Max(0, x0)) * (Math.Min(shot.Height, y1) - Math.Max(0, y0)));
        return Count(shot, x0, y0, x1, y1, c => Near(c, colour, tolerance)) / (double)area;
    }

    /// <summary>Standard deviation of the grey level in a band of rows: 0 for a blank picture.</summary>
    public static double GreySpread(Picture shot, int y0, int y1)
    {
        double sum = 0, sq = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var c = At(shot, x, y);
                var g = (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
                sum += g;
                sq += g * g;
                n++;
            }
        }

        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean)));
    }

    /// <summary>The bounding box of a quad's window corners.</summary>
    public static Engine.UI.Rect Bounds(QuadCommand q) =>
        Engine.UI.Rect.FromMinMax(
            new System.Numerics.Vector2(q.ScreenCorners!.Min(c => c.X), q.ScreenCorners!.Min(c => c.Y)),
            new System.Numerics.Vector2(q.ScreenCorners!.Max(c => c.X), q.ScreenCorners!.Max(c => c.Y)));
}
