/*
 * Paints a plain book cover pixel by pixel into an RGBA byte array and hands it back as a new
 * picture, so no image file is needed.
 */
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.shelf;

/// <summary>The placeholder cover, drawn in code: a plain book in the interface colours.</summary>
public static class ShelfPictures
{
    /// <summary>
    /// The label and its bars sit at fixed pixel positions, so changing these sizes resizes the
    /// face without moving them.
    /// </summary>
    private const int Width = 300;
    private const int Height = 400;

    /// <summary>A new placeholder cover picture.</summary>
    public static Picture PlaceholderCover()
    {
        var px = new byte[Width * Height * 4];
        var face = pagelumeConstants.UI_COLOR_LIGHT;
        var spine = pagelumeConstants.UI_COLOR;
        var label = new Color32(250, 246, 240);
        var line = pagelumeConstants.UI_COLOR_DARK;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Later tests paint over earlier ones: pixel (100, 125) starts as face, turns into
                // label and ends as line.
                var c = x < 36 ? spine : face;
                if (x >= 70 && x < 260 && y >= 90 && y < 200)
                {
                    c = label;
                    if (x >= 95 && x < 235 && ((y >= 120 && y < 132) || (y >= 150 && y < 158 && x < 200)))
                    {
                        c = line;
                    }
                }

                // Four bytes per pixel, row after row: pixel (1, 1) starts at (300 + 1) * 4 =
                // 1204.
                var i = ((y * Width) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }

        return new Picture(Width, Height, px) { Name = "placeholder cover" };
    }
}
