/*
 * Gives the window tests a folder to save screenshots in and helpers that read RGBA pixels back as
 * colours. At is the basic read, Near judges one colour against another within a tolerance, and
 * Count runs a test over a rectangle by way of At.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Window.Tests;

/// <summary>Where window tests keep their screenshots, and pixel reading helpers.</summary>
public static class Screenshots
{
    /// <summary>screenshots/window-tests under the repository (else the temp folder).</summary>
    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pagelume.sln")))
            {
                // Parent is null above the drive's root, which ends the climb and leads to the
                // temp folder.
                dir = dir.Parent;
            }

            var root = dir?.FullName ?? Path.GetTempPath();
            var folder = Path.Combine(root, "screenshots", "window-tests");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static Color32 At(Picture p, int x, int y)
    {
        // Four bytes a pixel, row by row: (75, 130) in a 540-wide picture starts at byte 281100.
        // Keep x below Width, or the index lands in the next row.
        var i = ((y * p.Width) + x) * 4;
        return new Color32(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels in the rectangle that are near <paramref name="c"/>.</summary>
    public static int Count(Picture p, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        var n = 0;
        // The far edges are exclusive and the rectangle is cut to the picture, so one wholly
        // outside counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
            {
                if (test(At(p, x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
