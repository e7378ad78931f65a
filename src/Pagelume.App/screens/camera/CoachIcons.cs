/*
 * Draws the camera hints' icons from formulas: a shape function returns a value for a point, zero
 * or less meaning inside, and Paint samples it to fill the alpha of a white picture. Shapes are
 * joined with Math.Min and cut out with Math.Max against a negated shape. For paints a hint's
 * picture on its first request and hands the same one to later requests.
 */
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.camera;

/// <summary>The small pictures beside the camera screen's help lines, drawn in code as white shapes an image's colour tints.</summary>
public static class CoachIcons
{
    private const int Size = 96;

    /// <summary>
    /// For indexes this directly, so a hint without an entry would throw; None has one too.
    /// </summary>
    private static readonly Dictionary<CoachHint, Lazy<Picture>> Pictures = new()
    {
        [CoachHint.HoldPageUp] = new(() => Paint(Page)),
        [CoachHint.TooDark] = new(() => Paint(Bulb)),
        [CoachHint.Glare] = new(() => Paint(Sparkle)),
        [CoachHint.TooFast] = new(() => Paint(Hand)),
        [CoachHint.TooFar] = new(() => Paint(Magnifier)),
        [CoachHint.OtherBook] = new(() => Paint(OtherBook)),
        [CoachHint.None] = new(() => Paint(Page)),
    };

    /// <summary>The icon of <paramref name="hint"/>.</summary>
    public static Picture For(CoachHint hint) => Pictures[hint].Value;

    // Signed distances in pixels of a 96 × 96 icon: negative inside.
    private static float Page(float x, float y)
    {
        var sheet = Box(x, y, 48, 48, 28, 38, 6);
        // The last line is shorter but shares the others' left edge: 42 - 10 = 48 - 16 = 32.
        var lines = Math.Min(Math.Min(Box(x, y, 48, 30, 16, 3, 2), Box(x, y, 48, 46, 16, 3, 2)), Box(x, y, 42, 62, 10, 3, 2));
        return Math.Max(sheet, -lines);
    }

    private static float Bulb(float x, float y)
    {
        var glass = Circle(x, y, 48, 40, 24);
        var neck = Box(x, y, 48, 66, 12, 8, 3);
        var foot = Box(x, y, 48, 80, 8, 4, 3);
        return Math.Min(Math.Min(glass, neck), foot);
    }

    private static float Sparkle(float x, float y)
    {
        // A four-pointed star: thin near the tips, full at the middle.
        var dx = Math.Abs(x - 48);
        var dy = Math.Abs(y - 48);
        // Reaches 40 pixels along each axis but only 10 each way on the diagonal, as 2 × √10 =
        // √40. This is no true distance, but Paint needs only the sign.
        var star = (MathF.Sqrt(dx) + MathF.Sqrt(dy)) - MathF.Sqrt(40);
        var small = Circle(x, y, 78, 20, 7);
        return Math.Min(star * 6, small);
    }

    private static float Hand(float x, float y)
    {
        var palm = Box(x, y, 50, 62, 20, 20, 9);
        var fingers = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            // Half heights are 11.5, 14.5, 14.5 and 11.5; even the short fingers end at y 45.5,
            // below the palm's top at 42, so they join it.
            fingers = Math.Min(fingers, Box(x, y, 35 + (i * 10), 34, 4, 16 - (Math.Abs(i - 1.5f) * 3), 4));
        }

        var thumb = Box(x, y, 25, 60, 5, 11, 5);
        return Math.Min(Math.Min(palm, fingers), thumb);
    }

    private static float Magnifier(float x, float y)
    {
        var ring = Math.Abs(Circle(x, y, 42, 42, 22)) - 6;
        // The handle, a thick line from the ring to the corner.
        var t = Math.Clamp((((x - 58) * 1) + ((y - 58) * 1)) / 2, 0, 22);
        var hx = 58 + t;
        var hy = 58 + t;
        var handle = MathF.Sqrt(((x - hx) * (x - hx)) + ((y - hy) * (y - hy))) - 7;
        return Math.Min(ring, handle);
    }

    private static float OtherBook(float x, float y)
    {
        // The two pages overlap from x 46 to 50; the negated term cuts a 4-pixel spine between
        // them.
        var book = Math.Max(Math.Min(Box(x, y, 31, 50, 19, 28, 5), Box(x, y, 65, 50, 19, 28, 5)), -(Math.Abs(x - 48) - 2));
        var mark = Math.Abs(Circle(x, y, 72, 24, 14)) - 4;
        // Clearing radius 20 around a ring that ends at 18 leaves a 2-pixel gap.
        return Math.Min(Math.Max(book, -(Circle(x, y, 72, 24, 20))), mark);
    }

    private static Picture Paint(Func<float, float, float> shape)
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
                        if (shape(i + ((sx + 0.5f) / 4), j + ((sy + 0.5f) / 4)) <= 0)
                        {
                            hits++;
                        }
                    }
                }

                var at = ((j * Size) + i) * 4;
                px[at] = px[at + 1] = px[at + 2] = 255;
                // Sixteen samples per pixel smooth the edge: 8 hits give 127, 16 give 255.
                px[at + 3] = (byte)(hits * 255 / 16);
            }
        }

        return new Picture(Size, Size, px) { Name = "coach icon" };
    }

    private static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    // A box of half sizes (hw, hh) with corners rounded by r.
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        // Measured from the box shrunk by r, so hw and hh include the corners and r must not
        // exceed either.
        var qx = Math.Abs(x - cx) - hw + r;
        var qy = Math.Abs(y - cy) - hh + r;
        var ox = Math.Max(qx, 0);
        var oy = Math.Max(qy, 0);
        return MathF.Sqrt((ox * ox) + (oy * oy)) + Math.Min(Math.Max(qx, qy), 0) - r;
    }
}
