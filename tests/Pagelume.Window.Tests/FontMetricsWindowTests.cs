/*
 * Measures four sample strings with the engine's FontFace and with a raylib font built from the
 * same bytes at 64 pixels, and requires the two widths to agree within raylib's rounding.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.UI;

namespace Pagelume.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class FontMetricsWindowTests
{
    [WindowFact]
    public void The_engines_own_font_metrics_agree_with_the_glyphs_raylib_rasterises()
    {
        // Raylib puts a font's glyphs in a texture, so a window must be open before the font is
        // loaded.
        using var host = new RaylibWindowHost(new ScreenRegistry(), new WindowOptions { Width = 200, Height = 200 });
        var face = FontFace.Default;
        string[] samples = ["kōrero whānau", "Ōtautahi ĀĒĪŌŪ", "The quick brown fox", "mmmmiiii"];
        const int size = 64;
        var codepoints = samples.SelectMany(s => s.EnumerateRunes()).Select(r => r.Value).Distinct().ToArray();
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", face.Data, size, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(size, font.BaseSize);
            foreach (var s in samples)
            {
                // Raylib keeps whole-pixel advances, so allow up to one pixel per glyph.
                var theirs = Raylib_cs.Raylib.MeasureTextEx(font, s, size, 0).X;
                var ours = face.Measure(s, size);
                // The range is one-sided because dropped fractions only make raylib's text
                // narrower: for the 19 characters of "The quick brown fox" ours may be up to 19
                // pixels wider.
                Assert.InRange(ours - theirs, -0.01f, s.Length);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
    }
}
