/*
 * Paints each learner picture from formulas the first time it is asked for, then hands out the
 * same Picture again. Of finds the entry, Paint runs over the pixels, and Design supplies the disc
 * colour and the layers. A shape is a function that is zero or less inside; Math.Min of two joins
 * them, and a later layer covers an earlier one. LearnerChip calls Of on a worker while
 * LearnerPicker calls it directly, so the cache has to stand use from several threads.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The learners' pictures: animals of Aotearoa in flat shapes on a coloured disc, drawn in code so
/// a child can tell their own at a glance (kiwi, tūī, wētā, kererū, tuna, pekapeka).
/// </summary>
public static class LearnerEmblems
{
    /// <summary>
    /// The shapes in Design are written in pixels of this 160 square, with y growing downwards.
    /// Only the disc follows Size; another value would leave the animals at their old size and
    /// place.
    /// </summary>
    private const int Size = 160;

    /// <summary>
    /// Lazy runs Paint once per name even when two threads ask together; the second waits for the
    /// first. The names come from Learners.Pictures and must differ, or ToDictionary throws and the
    /// whole class fails to initialise.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Picture>> Painted = Learners.Pictures.ToDictionary(
        p => p, p => new Lazy<Picture>(() => Paint(p)), StringComparer.Ordinal);

    /// <summary>The picture called <paramref name="name"/>; an unknown name gets the kiwi.</summary>
    public static Picture Of(string? name) =>
        Painted.TryGetValue(name ?? "", out var p) ? p.Value : Painted[Learners.Pictures[0]].Value;

    /// <summary>The animal's name as readers say it.</summary>
    public static string Say(string? name) => name switch
    {
        "tui" => "tūī",
        "weta" => "wētā",
        "kereru" => "kererū",
        "tuna" => "tuna",
        "pekapeka" => "pekapeka",
        _ => "kiwi",
    };

    /// <summary>
    /// Static fields are set in the order they are written, so Dark and White come after Painted.
    /// That works because Paint runs only on the first request; painting inside Painted's
    /// initialiser would use both colours before they are set.
    /// </summary>
    private static readonly Color32 Dark = new(52, 40, 46);
    private static readonly Color32 White = new(255, 255, 255);

    // Layers of (signed distance, colour), painted in order over the disc.
    private static (Color32 Ground, (Func<float, float, float> Shape, Color32 Colour)[] Layers) Design(string name) => name switch
    {
        "tui" => (new Color32(178, 214, 240),
        [
            ((x, y) => Capsule(x, y, 56, 98, 24, 126, 9), new Color32(38, 62, 72)),
            ((x, y) => Ellipse(x, y, 80, 90, 36, 30), new Color32(38, 62, 72)),
            ((x, y) => Circle(x, y, 106, 62, 21), new Color32(38, 62, 72)),
            ((x, y) => Capsule(x, y, 124, 60, 142, 66, 3.5f), Dark),
            ((x, y) => Math.Min(Circle(x, y, 104, 88, 7), Circle(x, y, 114, 86, 6)), White),
            ((x, y) => Circle(x, y, 111, 56, 3.5f), White),
            ((x, y) => Capsule(x, y, 76, 118, 72, 138, 3), Dark),
            ((x, y) => Capsule(x, y, 90, 118, 94, 138, 3), Dark),
        ]),
        "weta" => (new Color32(250, 222, 140),
        [
            ((x, y) => Capsule(x, y, 130, 80, 148, 26, 2.2f), new Color32(120, 64, 32)),
            ((x, y) => Capsule(x, y, 126, 78, 104, 22, 2.2f), new Color32(120, 64, 32)),
            ((x, y) => Math.Min(Capsule(x, y, 62, 96, 28, 132, 3.5f), Capsule(x, y, 84, 100, 80, 138, 3.5f)), new Color32(120, 64, 32)),
            ((x, y) => Math.Min(Capsule(x, y, 104, 98, 124, 134, 3.5f), Math.Min(Capsule(x, y, 50, 88, 28, 56, 4.5f), Capsule(x, y, 28, 56, 14, 120, 3.5f))), new Color32(120, 64, 32)),
            ((x, y) => Ellipse(x, y, 78, 90, 42, 19), new Color32(168, 92, 44)),
            ((x, y) => Circle(x, y, 124, 86, 15), new Color32(168, 92, 44)),
            ((x, y) => Circle(x, y, 128, 82, 3.5f), Dark),
        ]),
        "kereru" => (new Color32(250, 212, 192),
        [
            ((x, y) => Capsule(x, y, 50, 104, 26, 132, 10), new Color32(56, 112, 78)),
            ((x, y) => Ellipse(x, y, 80, 92, 40, 38), new Color32(56, 112, 78)),
            ((x, y) => Ellipse(x, y, 92, 108, 25, 23), White),
            ((x, y) => Circle(x, y, 108, 52, 21), new Color32(56, 112, 78)),
            ((x, y) => Capsule(x, y, 126, 56, 140, 62, 3.5f), new Color32(196, 58, 48)),
            ((x, y) => Circle(x, y, 112, 48, 4), new Color32(196, 58, 48)),
            ((x, y) => Capsule(x, y, 84, 128, 82, 142, 3.5f), new Color32(196, 58, 48)),
        ]),
        "tuna" => (new Color32(170, 224, 214),
        [
            (Eel, new Color32(64, 78, 92)),
            ((x, y) => Circle(x, y, 132, 70, 3.5f), White),
            ((x, y) => Ellipse(x, y, 44, 128, 10, 5), White),
            ((x, y) => Ellipse(x, y, 118, 124, 7, 4), White),
        ]),
        "pekapeka" => (new Color32(214, 200, 240),
        [
            (Bat, new Color32(72, 56, 84)),
            ((x, y) => Math.Min(Circle(x, y, 74, 70, 3), Circle(x, y, 86, 70, 3)), White),
        ]),
        _ => (new Color32(196, 226, 170),
        [
            ((x, y) => Math.Min(Capsule(x, y, 78, 116, 74, 140, 3.5f), Capsule(x, y, 96, 116, 100, 140, 3.5f)), new Color32(186, 140, 70)),
            ((x, y) => Capsule(x, y, 38, 84, 14, 118, 2.8f), new Color32(214, 180, 120)),
            ((x, y) => Ellipse(x, y, 86, 92, 42, 32), new Color32(122, 86, 56)),
            ((x, y) => Circle(x, y, 50, 78, 19), new Color32(122, 86, 56)),
            ((x, y) => Circle(x, y, 46, 72, 3.5f), Dark),
        ]),
    };

    private static Picture Paint(string name)
    {
        var (ground, layers) = Design(name);
        var px = new byte[Size * Size * 4];
        for (var j = 0; j < Size; j++)
        {
            for (var i = 0; i < Size; i++)
            {
                var rgb = Vector3.Zero;
                var alpha = 0f;
                for (var s = 0; s < 4; s++)
                {
                    // Four samples a pixel smooth the edges: s = 0 to 3 gives offsets (0.25,
                    // 0.25), (0.75, 0.25), (0.25, 0.75) and (0.75, 0.75). The whole-number
                    // division s / 2 picks the row.
                    var x = i + 0.25f + (0.5f * (s % 2));
                    var y = j + 0.25f + (0.5f * (s / 2));
                    if (Circle(x, y, Size / 2f, Size / 2f, (Size / 2f) - 1) > 0)
                    {
                        continue;
                    }

                    var c = ground;
                    // There is no early exit, because the last layer that holds the sample has to
                    // win: an eye is listed after the head it sits on.
                    foreach (var (shape, colour) in layers)
                    {
                        if (shape(x, y) <= 0)
                        {
                            c = colour;
                        }
                    }

                    rgb += new Vector3(c.R, c.G, c.B);
                    alpha += 1;
                }

                var at = ((j * Size) + i) * 4;
                if (alpha > 0)
                {
                    // Divides by the samples inside the disc, not by 4, so the rim keeps its full
                    // colour and only alpha fades: with 2 of 4 inside, the colour is their mean
                    // and alpha is 127. With none inside, the pixel stays zero and a division by
                    // zero is avoided.
                    px[at] = (byte)(rgb.X / alpha);
                    px[at + 1] = (byte)(rgb.Y / alpha);
                    px[at + 2] = (byte)(rgb.Z / alpha);
                }

                px[at + 3] = (byte)(alpha * 255 / 4);
            }
        }

        return new Picture(Size, Size, px) { Name = "learner " + name };
    }

    // A long body along a gentle wave, thinning towards the tail.
    private static float Eel(float x, float y)
    {
        if (x < 18 || x > 142)
        {
            return float.MaxValue;
        }

        // The middle line starts at y = 92 where x = 20 and rises to 70 near x = 50. Half the
        // thickness grows from 4 at x = 18 to 13 at x = 142.
        var mid = 92 - (22 * MathF.Sin((x - 20) / 19f));
        var half = 4 + (9 * (x - 18) / 124f);
        return Math.Abs(y - mid) - half;
    }

    private static float Bat(float x, float y)
    {
        var wings = Math.Min(Ellipse(x, y, 48, 84, 38, 24), Ellipse(x, y, 112, 84, 38, 24));
        // Math.Max with a negated shape cuts it away, here four circles along the wings' lower
        // edge. At (54, 105) the wing gives about -2.7 and the nearest circle -4, so the result is
        // 4, outside. Body and ears are joined afterwards and so are not cut.
        wings = Math.Max(wings, y > 84 ? -Math.Min(Math.Min(Circle(x, y, 26, 112, 13), Circle(x, y, 54, 114, 13)), Math.Min(Circle(x, y, 106, 114, 13), Circle(x, y, 134, 112, 13))) : wings);
        var body = Math.Min(Ellipse(x, y, 80, 88, 15, 26), Circle(x, y, 80, 70, 14));
        var ears = Math.Min(Circle(x, y, 71, 56, 6), Circle(x, y, 89, 56, 6));
        return Math.Min(Math.Min(wings, body), ears);
    }

    private static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    // Near enough a distance for filling: negative inside.
    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        // The sign is exact but the size is not: 10 pixels beyond the side of a 36 by 30 ellipse
        // this gives about 8.3. Neither radius may be zero.
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        return (MathF.Sqrt((dx * dx) + (dy * dy)) - 1) * Math.Min(rx, ry);
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var pa = new Vector2(x - ax, y - ay);
        var ba = new Vector2(bx - ax, by - ay);
        // How far along the line from a to b the nearest point lies; the clamp to 0 and 1 gives
        // the round ends. The two ends must differ, or 0 / 0 makes the result NaN and the shape is
        // not painted.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - (ba * h)).Length() - r;
    }
}
