/*
 * Checks line breaking, font metrics and the placement of drawn text. Some tests call TextLayout
 * or FontFace directly, others go through a Text in a UiHost and read its lines or the drawn
 * TextCommand. They share one rule: a line is exactly as high as the font size, so heights follow
 * from line counts. Layout is in canvas units, while drawn text is in window pixels at half that
 * scale.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Mixes macron vowels, punctuation and short words, so that narrow widths have many places to
    /// break.
    /// </summary>
    private const string Sentence = "Kei te pēhea koe? Kei te pai ahau, ā, kei te hōhā hoki i te ua.";

    [Fact]
    public void The_height_a_text_needs_grows_as_its_width_shrinks_and_it_wraps()
    {
        using var ui = new UiHost(s => Ui.Text(Ui.Canvas(s).SceneObject, "Label", Sentence, 40).RectTransform!.TopLeft(Vector2.Zero, new Vector2(5000, 40)));
        var text = ui.Get<Text>("Label");
        var rect = ui.Rect("Label");
        var heights = new List<float>();
        foreach (var width in new[] { 5000f, 600, 300, 150 })
        {
            // Changes the width of the live object, so the lines read next must reflect the new
            // width and not an earlier layout.
            rect.Width = width;
            var lines = text.GetLines();
            Assert.All(lines, l => Assert.True(l.Width <= width + 0.01f, "line '" + l.Content + "' is " + l.Width + " wide in " + width));
            // Each line takes 40 units, the font size, with no extra spacing between lines.
            Assert.Equal(lines.Count * 40f, text.PreferredHeight);
            // Nothing is lost or added but the spaces where lines break.
            Assert.Equal(Sentence.Replace(" ", ""), string.Concat(lines.Select(l => l.Content)).Replace(" ", ""));
            heights.Add(text.PreferredHeight);
        }

        Assert.Equal(40f, heights[0]);
        // Strictly greater at each step: every narrower width has to cost at least one more line.
        Assert.True(heights[1] > heights[0] && heights[2] > heights[1] && heights[3] > heights[2], string.Join(", ", heights));
    }

    /// <summary>
    /// Empty text gives no lines at all, whereas the empty line between two newlines does count:
    /// "one", "two", "" and "four" make 4.
    /// </summary>
    [Theory]
    [InlineData("", 300, 0)]
    [InlineData("one", 300, 1)]
    [InlineData("one\ntwo\n\nfour", 3000, 4)] // newlines break, an empty line counts
    [InlineData("Ōtautahiwhakapapakōrerorangatiratanga", 200, 4)] // a word wider than the line breaks inside
    public void Lines_follow_newlines_and_break_long_words(string content, float width, int lines)
    {
        var got = TextLayout.Lines(content, FontFace.Default, 40, width, true);
        Assert.Equal(lines, got.Count);
        // Holds for the long word too, which has to be split inside instead of sticking out.
        Assert.All(got, l => Assert.True(l.Width <= width + 0.01f));
    }

    [Fact]
    public void The_bundled_font_maps_macron_vowels_and_measures_them_like_their_plain_letters()
    {
        var font = FontFace.Default;
        foreach (var (plain, macron) in new[] { ('a', 'ā'), ('e', 'ē'), ('i', 'ī'), ('o', 'ō'), ('u', 'ū'), ('A', 'Ā'), ('O', 'Ō') })
        {
            Assert.True(font.HasGlyph(macron), "no glyph for " + macron);
            // Equal advances mean that adding a macron to a letter does not shift the text after
            // it.
            Assert.Equal(font.Advance(plain, 40), font.Advance(macron, 40), 3);
        }

        // Vertical metrics give a line of exactly the font size; advances scale with it.
        Assert.InRange(font.BaselineRatio, 0.7f, 0.85f);
        Assert.Equal(font.Advance('m', 20) * 2, font.Advance('m', 40), 3);
        Assert.True(font.Advance('m', 40) > font.Advance('i', 40));
        // A private-use code point, taken here as one that the font does not contain.
        Assert.False(font.HasGlyph(0x10FFFD));
        Assert.True(font.Advance(0x10FFFD, 40) > 0, "a missing glyph still takes room");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    [InlineData(-1)]
    public void A_damaged_font_file_is_refused(int keep)
    {
        // Zero or more keeps that many leading bytes of the good font, 0 being an empty file; -1
        // stands for 2048 bytes of 0xFF, wrong from the first byte on.
        var data = keep >= 0 ? FontFace.Default.Data[..keep] : Enumerable.Repeat((byte)0xFF, 2048).ToArray();
        // Damaged input must surface as InvalidDataException, not as an index error from reading
        // past the end.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(data));
    }

    /// <summary>
    /// fx and fy are the share of the spare room that goes to the left of and above the text: 0 for
    /// none, 0.5 for half, 1 for all.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1, 1)]
    public void Drawn_lines_sit_in_the_rectangle_as_aligned(TextAlignment alignment, float fx, float fy)
    {
        using var ui = new UiHost(s =>
        {
            var t = Ui.Text(Ui.Canvas(s).SceneObject, "Label", "kōrero\nwhānau", 40, Color32.Black, alignment);
            t.RectTransform!.TopLeft(new Vector2(100, -100), new Vector2(600, 300));
        });

        var cmd = ui.Frame.Of("Label").OfType<TextCommand>().Single();
        var r = cmd.Rect;
        // The rectangle of 600 by 300 units at (100, 100) from the top left, halved into pixels;
        // the font size drops from 40 to 20 likewise.
        Assert.Equal(new Rect(50, 50, 300, 150), r);
        Assert.Equal(20f, cmd.PixelSize);
        Assert.Equal(2, cmd.Lines.Count);
        var block = 2 * 20f;
        // Two lines of 20 leave 150 - 40 = 110 px spare, so the first line starts at 50, 105 or
        // 160. The block is aligned as a whole.
        Assert.Equal(r.Y + (fy * (r.Height - block)), cmd.Lines[0].Origin.Y, 3);
        Assert.Equal(cmd.Lines[0].Origin.Y + 20, cmd.Lines[1].Origin.Y, 3);
        foreach (var line in cmd.Lines)
        {
            Assert.Equal(FontFace.Default.Measure(line.Content, 20), line.Width, 3);
            // Across, each line is aligned by its own width, so when centred or right-aligned the
            // two lines start at different x.
            Assert.Equal(r.X + (fx * (r.Width - line.Width)), line.Origin.X, 3);
        }
    }
}
