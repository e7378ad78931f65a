/*
 * Checks how anchors, pivots, sizes and scales turn into rectangles, in canvas units with y up and
 * in window pixels with y down. Each test builds a small tree in a UiHost, then looks rectangles
 * up by name and compares them through Near. Unless a test passes its own window size, the canvas
 * is 1080 by 1920 units shown at half scale, which is where the literal numbers come from.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Compares the four components with a tolerance of 0.01, because scaling and anchoring in
    /// floats need not give exact results. The message prints both rectangles, as a bare failed
    /// condition would not.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(
            Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void Rows_copied_from_a_template_at_minus_160_k_stack_down_from_the_top_of_a_content_of_480()
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var list = Ui.ScrollView(canvas, "List");
            list.RectTransform!.Stretch();
            var template = Ui.Image(canvas, "RowTemplate", Color32.White);
            template.RectTransform!.TopLeft(Vector2.Zero, new Vector2(500, 100));
            template.SceneObject.SetActive(false);
            for (var k = 0; k < 3; k++)
            {
                // The way screens fill lists: copy, place, then attach keeping the local placement.
                var row = SceneObject.Instantiate(template.SceneObject);
                // Renamed so that the assertions can look each copy up by its own name.
                row.Name = "Row" + k;
                // The template was switched off so that it does not show, and the copy has to be
                // switched on itself.
                row.SetActive(true);
                row.Transform.LocalPosition = new Vector3(0, -160 * k, 0);
                row.GetComponent<RectTransform>()!.Size = new Vector2(783, 160);
                // Passing false keeps the local position set above; the assertion on LocalPosition
                // further down would fail if attaching recomputed it.
                row.SetParent(list.Content!.SceneObject, false);
                // The content grows with each row, 160, 320, then 480. Rows keep their distance
                // from its top edge, so resizing after placing does not disturb them.
                list.Content!.Size = new Vector2(0, 160 * (k + 1));
            }
        });

        // The viewport is the canvas less the 16-unit scroll bar on the right.
        var content = ui.Rect("Content");
        // Size.X stays 0 although the content is 1064 wide on the canvas: on a stretched axis the
        // size is only the difference from the parent.
        Assert.Equal(new Vector2(0, 480), content.Size);
        Near(new Rect(0, 1920 - 480, 1064, 480), content.CanvasRect);
        for (var k = 0; k < 3; k++)
        {
            var row = ui.Rect("Row" + k);
            Assert.Equal(new Vector3(0, -160 * k, 0), row.Transform.LocalPosition);
            // Canvas y counts from the bottom, so row k has its lower edge at 1920 - 160 * (k +
            // 1): 1760, 1600 and 1440.
            Near(new Rect(0, 1920 - (160 * (k + 1)), 783, 160), row.CanvasRect);
        }

        // Window pixels: half scale, y down.
        Near(new Rect(0, 80, 391.5f, 80), ui.Rect("Row1").ScreenRect);
    }

    [Fact]
    public void Book_cells_every_100_units_sit_side_by_side_in_a_content_of_300_by_0()
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var shelf = Ui.ScrollView(canvas, "Shelf", vertical: false);
            shelf.RectTransform!.Stretch();
            var width = 0f;
            for (var x = 0; x < 300; x += 100)
            {
                var cell = Ui.Image(shelf.Content!.SceneObject, "Cell" + x);
                cell.RectTransform!.TopLeft(new Vector2(x, 0), new Vector2(90, 300));
                // Cells are 90 wide but 100 apart, so the content is counted in steps of 100 and
                // ends at 300, including the last gap.
                width += 100;
                shelf.Content!.Size = new Vector2(width, 0);
            }
        });

        // Height 0 on a vertically stretched content means "as high as the viewport" (1920 less the bar).
        Near(new Rect(0, 16, 300, 1904), ui.Rect("Content").CanvasRect);
        foreach (var x in new[] { 0, 100, 200 })
        {
            // Cells hang from the top of the content, so the scroll bar's 16 units at the bottom
            // do not move them: the lower edge is 1920 - 300 = 1620.
            Near(new Rect(x, 1920 - 300, 90, 300), ui.Rect("Cell" + x).CanvasRect);
        }
    }

    /// <summary>
    /// Expected values are relative to the parent's lower left corner. Top left row: the anchor is
    /// (0, 500), the offset (10, -20) puts the pivot at (10, 480), and a pivot at the top edge
    /// leaves the lower edge at 480 - 50 = 430. Stretched row: the anchors span 1000 by 500, the
    /// size adds -20 and -40 to give 980 by 460, and centring leaves margins of 10 and 20.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 450, 225, 100, 50)] // centred on a point
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 100, 50, 10, 430, 100, 50)] // top left, y down
    [InlineData(1, 0, 1, 0, 1, 0, -5, 5, 100, 50, 895, 5, 100, 50)] // bottom right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 980, 460)] // stretched with margins
    [InlineData(0, 1, 1, 1, 0, 1, 0, 0, 0, 80, 0, 420, 1000, 80)] // across the top
    [InlineData(0.25f, 0, 0.75f, 1, 0.5f, 0.5f, 0, 0, 0, 0, 250, 0, 500, 500)] // middle half
    [InlineData(0, 1, 0, 1, 0.5f, 0.5f, 0, 0, 100, 50, -50, 475, 100, 50)] // pivot at its centre, anchored at the corner
    public void Anchors_pivot_position_and_size_place_a_child_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var parent = Ui.Node("Parent", canvas).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 500));
            Ui.Node("Child", parent.SceneObject).Place(new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        });

        var p = ui.Rect("Parent").CanvasRect;
        // Centred on the canvas: (1080 - 1000) / 2 = 40 and (1920 - 500) / 2 = 710. Checked first,
        // since the child's expectation builds on it.
        Near(new Rect(40, 710, 1000, 500), p);
        Near(new Rect(p.X + x, p.Y + y, w, h), ui.Rect("Child").CanvasRect);
        // The local rectangle has its origin at the pivot, so a centred pivot on 980 by 460 gives
        // a corner at (-490, -230).
        Near(new Rect(-pivotX * w, -pivotY * h, w, h), ui.Rect("Child").Rect);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_around_its_pivot()
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var parent = Ui.Node("Parent", canvas).TopLeft(new Vector2(100, -100), new Vector2(400, 400));
            parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            Ui.Node("Child", parent.SceneObject).TopLeft(new Vector2(200, -200), new Vector2(100, 100));
        });

        // The pivot is the top left corner at (100, 1820) and stays put; 400 units shrink to 200,
        // so the lower edge is at 1620.
        Near(new Rect(100, 1620, 200, 200), ui.Rect("Parent").CanvasRect);
        // Both offset and size are halved: the child's corner is 100 right of and 100 below the
        // parent's, at (200, 1720), and its height of 50 puts the lower edge at 1670.
        Near(new Rect(200, 1670, 50, 50), ui.Rect("Child").CanvasRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 1000 by 1000 these are 0.926
    /// and 0.5208, so the height decides and the canvas becomes 1000 / 0.5208 = 1920 units on both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1000, 1000, 0.5208333f, 1920, 1920)]
    [InlineData(2160, 1920, 1f, 2160, 1920)]
    public void The_canvas_fits_its_reference_size_into_the_window_and_grows_along_the_longer_side(float w, float h, float scale, float cw, float ch)
    {
        using var ui = new UiHost(s => Ui.Node("Box", Ui.Canvas(s).SceneObject).TopLeft(Vector2.Zero, new Vector2(100, 100)), new Vector2(w, h));
        var canvas = ui.Get<Canvas>("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 1);
        Assert.Equal(ch, canvas.Size.Y, 1);
        // Ties the scale to what is drawn: 100 units in the top left corner must cover 100 * scale
        // pixels from the window's origin.
        Near(new Rect(0, 0, 100 * scale, 100 * scale), ui.Rect("Box").ScreenRect);
    }
}
