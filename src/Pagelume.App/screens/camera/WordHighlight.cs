using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The pictures a word button is drawn with on the page: a soft see-through fill with a rounded rim
/// (tinted with the app colour), so the printed word stays readable under it, and a halo around it
/// that glows on a tap and while the word plays. White with alpha: the renderer's colour tints them.
/// </summary>
public static class WordHighlight
{
    /// <summary>How far the halo reaches past the word's box, as a share of its size.</summary>
    public const float HaloMargin = 0.16f;

    private const int Side = 128;

    private static readonly Lazy<Picture> Fill = new(() => Make("word highlight", FillAlpha));
    private static readonly Lazy<Picture> Halo = new(() => Make("word halo", HaloAlpha));

    /// <summary>Fill and rim: about a quarter opaque inside, nearly opaque on the rim.</summary>
    public static Picture Highlight => Fill.Value;

    /// <summary>A ring that fades out from the box's edge.</summary>
    public static Picture Glow => Halo.Value;

    // d: distance inside the rounded box's edge, in shares of the half side (negative outside).
    private static byte FillAlpha(float d)
    {
        if (d < 0)
        {
            return 0;
        }

        const float rim = 0.16f;
        const float soft = 0.05f;
        var edge = Math.Clamp(d / soft, 0, 1);
        var inRim = d < rim ? 1f : Math.Clamp(1 - ((d - rim) / soft), 0, 1);
        var alpha = (0.26f + (0.70f * inRim)) * edge;
        return (byte)Math.Round(alpha * 255);
    }

    private static byte HaloAlpha(float d)
    {
        // The halo picture is drawn larger than the box: its box edge lies at this depth.
        var boxEdge = HaloMargin / (1 + HaloMargin);
        var outside = boxEdge - d;
        if (d < 0 || outside < -0.1f)
        {
            return 0;
        }

        var alpha = outside >= 0 ? 1 - (outside / boxEdge) : 1 + (outside / 0.1f);
        return (byte)Math.Round(Math.Clamp(alpha, 0, 1) * Math.Clamp(alpha, 0, 1) * 255);
    }

    private static Picture Make(string name, Func<float, byte> alphaAt)
    {
        var rgba = new byte[Side * Side * 4];
        const float half = Side / 2f;
        const float radius = 0.35f;
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Distance to the edge of a rounded square, in shares of the half side.
                var px = MathF.Abs((x + 0.5f - half) / half);
                var py = MathF.Abs((y + 0.5f - half) / half);
                var qx = MathF.Max(px - (1 - radius), 0);
                var qy = MathF.Max(py - (1 - radius), 0);
                var corner = MathF.Sqrt((qx * qx) + (qy * qy));
                var inside = qx > 0 && qy > 0 ? radius - corner : MathF.Min(1 - px, 1 - py);
                var i = ((y * Side) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = alphaAt(inside);
            }
        }

        return new Picture(Side, Side, rgba) { Name = name };
    }
}
