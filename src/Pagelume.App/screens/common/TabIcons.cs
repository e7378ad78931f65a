using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.common;

/// <summary>
/// The pictures of the navigation tabs and the card placeholder, drawn in code as white shapes on
/// transparent ground so an image's colour tints them. Highlighted tabs are filled, normal ones outlined.
/// </summary>
public static class TabIcons
{
    private const int Size = 96;
    private const float Stroke = 7;

    private static readonly Lazy<Picture> ShelfFilled = new(() => Paint(BookWithSpine, filled: true));
    private static readonly Lazy<Picture> ShelfOutline = new(() => Paint(Book, filled: false));
    private static readonly Lazy<Picture> AudioFilled = new(() => Paint(Headphones, filled: true));
    private static readonly Lazy<Picture> AudioOutline = new(() => Paint(Headphones, filled: false));
    private static readonly Lazy<Picture> CameraFilled = new(() => Paint(Camera, filled: true));
    private static readonly Lazy<Picture> CameraOutline = new(() => Paint(Camera, filled: false));
    private static readonly Lazy<Picture> PlaceholderPicture = new(PaintPlaceholder);

    /// <summary>The shelf tab, highlighted or normal.</summary>
    public static Picture Shelf(bool highlighted) => highlighted ? ShelfFilled.Value : ShelfOutline.Value;

    /// <summary>The audio-guide tab, highlighted or normal.</summary>
    public static Picture Audio(bool highlighted) => highlighted ? AudioFilled.Value : AudioOutline.Value;

    /// <summary>The camera tab, highlighted or normal.</summary>
    public static Picture Camera(bool highlighted) => highlighted ? CameraFilled.Value : CameraOutline.Value;

    /// <summary>What a card shows when its word has no usable picture: a framed landscape.</summary>
    public static Picture Placeholder => PlaceholderPicture.Value;

    // Signed distances in pixels of a 96 × 96 icon: negative inside.
    private static float Book(float x, float y) =>
        Math.Min(Box(x, y, 29, 50, 22, 30, 5), Box(x, y, 67, 50, 22, 30, 5));

    // Filled, the two pages meet in one block: a gap down the middle keeps the spine.
    private static float BookWithSpine(float x, float y) =>
        Math.Max(Book(x, y), -(Math.Abs(x - 48) - 3));

    private static float Headphones(float x, float y)
    {
        var band = Math.Abs(Circle(x, y, 48, 52, 32)) - 5;
        band = y > 56 ? float.MaxValue : band;
        var cups = Math.Min(Box(x, y, 19, 66, 9, 16, 5), Box(x, y, 77, 66, 9, 16, 5));
        return Math.Min(band, cups);
    }

    private static float Camera(float x, float y)
    {
        var body = Math.Min(Box(x, y, 48, 56, 40, 26, 8), Box(x, y, 48, 28, 14, 8, 3));
        return Math.Max(body, -(Math.Abs(Circle(x, y, 48, 56, 15)) - 4));
    }

    private static Picture Paint(Func<float, float, float> shape, bool filled)
    {
        var px = new byte[Size * Size * 4];
        for (var j = 0; j < Size; j++)
        {
            for (var i = 0; i < Size; i++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var d = shape(i + ((sx + 0.5f) / 4), j + ((sy + 0.5f) / 4));
                        if (filled ? d <= 0 : Math.Abs(d + (Stroke / 2)) <= Stroke / 2)
                        {
                            hits++;
                        }
                    }
                }

                var at = ((j * Size) + i) * 4;
                px[at] = px[at + 1] = px[at + 2] = 255;
                px[at + 3] = (byte)(hits * 255 / 16);
            }
        }

        return new Picture(Size, Size, px) { Name = "tab icon" };
    }

    private static Picture PaintPlaceholder()
    {
        var ground = new Color32(236, 232, 228);
        var shape = new Color32(196, 186, 180);
        var px = new byte[Size * Size * 4];
        for (var j = 0; j < Size; j++)
        {
            for (var i = 0; i < Size; i++)
            {
                var x = i + 0.5f;
                var y = j + 0.5f;
                var hill = y > 70 - (28 * (1 - (Math.Abs(x - 40) / 34)));
                var inside = Circle(x, y, 68, 30, 10) <= 0 || (hill && y < 82) || Math.Abs(Box(x, y, 48, 48, 40, 40, 8)) < 2.5f;
                var c = inside ? shape : ground;
                var at = ((j * Size) + i) * 4;
                px[at] = c.R;
                px[at + 1] = c.G;
                px[at + 2] = c.B;
                px[at + 3] = 255;
            }
        }

        return new Picture(Size, Size, px) { Name = "word placeholder" };
    }

    private static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    // A box of half sizes (hw, hh) with corners rounded by r.
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = Math.Abs(x - cx) - hw + r;
        var qy = Math.Abs(y - cy) - hh + r;
        var ox = Math.Max(qx, 0);
        var oy = Math.Max(qy, 0);
        return MathF.Sqrt((ox * ox) + (oy * oy)) + Math.Min(Math.Max(qx, qy), 0) - r;
    }
}
