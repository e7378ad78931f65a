/*
 * Draws a header, a half-filled bar and a scrolling list in a real window and checks sampled
 * screenshot pixels before and after scrolling. The test registers Build as the screen's builder
 * and loads that screen. Its pixel positions follow from Build's canvas units, two to a pixel, so
 * a layout change there must be matched in the checks.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.UI;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScrollListWindowTests
{
    private static readonly Color32 Header = new(202, 180, 170);
    private static readonly Color32 Bar = new(66, 135, 245);
    private static readonly Color32 Ink = new(20, 20, 20);

    [WindowFact]
    public void A_list_of_50_unicode_rows_and_a_half_progress_bar_draw_clipped_and_scroll()
    {
        var registry = new ScreenRegistry();
        registry.Register("List", Build);
        using var host = new RaylibWindowHost(registry, new WindowOptions { Width = 540, Height = 960, Title = "Pagelume list" });
        host.Stage.LoadScreenNow("List");
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
        }

        var top = host.TakeScreenshot(Path.Combine(Folder, "list-top.png"));

        // Bar: 800 canvas units (400 px) from x 70, half filled in its colour, the rest white track.
        Assert.True(Near(At(top, 75, 130), Bar), "bar start is " + At(top, 75, 130));
        // The track runs from x 70 to 470, so the fill ends at 270; the samples at 265 and 275 lie
        // either side of that edge.
        Assert.True(Near(At(top, 265, 130), Bar), "bar middle is " + At(top, 265, 130));
        Assert.True(Near(At(top, 275, 130), Color32.White), "track is " + At(top, 275, 130));
        Assert.True(Near(At(top, 465, 130), Color32.White), "track end is " + At(top, 465, 130));

        // Viewport from y 200 px; rows of 50 px. Row 3 holds only macron vowels, row 4 only Greek:
        // with no glyphs for them these rows would stay blank.
        Assert.True(InkIn(top, RowBand(0)) > 50, "no text in row 0");
        Assert.True(InkIn(top, RowBand(3)) > 50, "macron vowels not drawn");
        Assert.True(InkIn(top, RowBand(4)) > 50, "Greek letters not drawn");

        // Scroll further than the list reaches: it stops with row 49 at the bottom, and nothing leaks over the header.
        var list = host.Stage.FindByName("List")!.GetComponent<ScrollView>()!;
        // The content is 5000 units high and the viewport 1520 (760 px), so the furthest scroll is
        // 3480 and 4000 overshoots it.
        list.ScrollBy(new Vector2(0, 40 * 100));
        host.RunFrame();
        var scrolled = host.TakeScreenshot(Path.Combine(Folder, "list-scrolled.png"));
        // With the list's end at y 960, this band shows the last 10 px of row 34 and the first 40
        // of row 35.
        Assert.True(InkIn(scrolled, RowBand(0)) > 50, "no text in the top row after scrolling");
        Assert.True(Near(At(scrolled, 20, 190), Header), "rows drawn over the header: " + At(scrolled, 20, 190));
        var handle = Count(scrolled, 520, 200, 540, 960, c => Near(c, Bar));
        Assert.True(handle > 0, "no scroll handle");
        // Fewer bar pixels above y 600 than in the whole strip means part of the handle lies below
        // it.
        Assert.True(Count(scrolled, 520, 200, 540, 600, c => Near(c, Bar)) < handle, "handle did not move down");
    }

    private static (int Y0, int Y1) RowBand(int k) => (200 + (k * 50), 250 + (k * 50));

    /// <summary>
    /// Counts pixels with all three channels under 120: that takes in Ink (20) but not Bar, whose
    /// green is 135, nor the row shades. Stopping at x 500 keeps out the scroll bar.
    /// </summary>
    private static int InkIn(Engine.Platform.Picture p, (int Y0, int Y1) band) =>
        Count(p, 0, band.Y0, 500, band.Y1, c => c.R < 120 && c.G < 120 && c.B < 120);

    private static void Build(Screen screen)
    {
        var canvas = Ui.Canvas(screen, "Canvas").SceneObject;
        Ui.Panel(canvas, "Background", Color32.White);
        Ui.Image(canvas, "Header", Header).RectTransform!.TopStretch(400);
        var track = Ui.Image(canvas, "Track", Color32.White);
        track.RectTransform!.At(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(800, 40));
        var bar = Ui.Image(track.SceneObject, "Bar", Bar);
        bar.RectTransform!.Stretch();
        bar.FillAmount = 0.5f;

        var list = Ui.ScrollView(canvas, "List", true, Color32.White, Bar, 40);
        // Stretched over the canvas, then 400 units shorter and centred 200 lower, so it starts
        // right under the 400-unit header.
        list.RectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(0, -400));
        for (var k = 0; k < 50; k++)
        {
            var row = Ui.Button(list.Content!.SceneObject, "Row" + k, null, k % 2 == 0 ? Color32.White : new Color32(235, 235, 235));
            // 1040 of the 1080 units across, leaving 40 for the scroll bar (x 520 to 540 in
            // pixels).
            row.RectTransform!.TopLeft(new Vector2(0, -100 * k), new Vector2(1040, 100));
            var text = k switch
            {
                3 => "ōōāāēēīīūū ĀĒĪŌŪ",
                4 => "λόγος ΩΨΦ",
                _ => "Row " + k + ": kōrero whānau",
            };
            Ui.Text(row.SceneObject, "Label", text, 60, Ink, TextAlignment.MiddleLeft).RectTransform!.Stretch(20, 0, 20, 0);
        }

        list.Content!.Size = new Vector2(0, 100 * 50);
    }
}
