using Pagelume.Engine.Core;

namespace Pagelume.Engine.Rendering;

/// <summary>Relative luminance and contrast ratio of colours (the usual sRGB formulas), and blending.</summary>
public static class ColorContrast
{
    /// <summary>The relative luminance of <paramref name="c"/>, 0 (black) to 1 (white); alpha is ignored.</summary>
    public static double Luminance(Color32 c) =>
        (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Ratio(Color32 a, Color32 b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="top"/> laid over the opaque <paramref name="under"/> by its alpha.</summary>
    public static Color32 Over(Color32 top, Color32 under)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round((t * a) + (u * (1 - a)));
        return new Color32(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
