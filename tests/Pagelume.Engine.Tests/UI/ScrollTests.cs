/*
 * Checks scrolling by wheel, drag, keys and focus, and that the content stays within its bounds.
 * Nearly everything is read from the content's anchored position: its y is 0 at the top and grows
 * as the list scrolls down, to content height less view height. List() builds the shared screen,
 * either as a column or as a sideways strip. The handle is compared with the scroll bar to show
 * that it follows the content.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class ScrollTests
{
    // Viewport: 1064 × 1600 canvas units under a 320-unit header; 40 rows of 160 make a content of 6400.
    private static UiHost List(bool vertical = true) => new(s =>
    {
        var canvas = Ui.Canvas(s).SceneObject;
        Ui.Image(canvas, "Header", Color32.Black).RectTransform!.TopStretch(320);
        var list = Ui.ScrollView(canvas, "List", vertical);
        // Anchored to the whole canvas and cut by 320 units: 1920 - 320 = 1600 high. Moving the
        // centre down by 160 takes all of the cut from the top, where the header is.
        list.RectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(0, -320));
        for (var k = 0; k < 40; k++)
        {
            var row = Ui.Button(list.Content!.SceneObject, "Row" + k, "Row " + k);
            row.RectTransform!.TopLeft(vertical ? new Vector2(0, -160 * k) : new Vector2(100 * k, 0), vertical ? new Vector2(783, 160) : new Vector2(90, 300));
        }

        // The stretched axis gets 0 and follows the view; the other one gets the full length, 6400
        // down or 4000 across.
        list.Content!.Size = vertical ? new Vector2(0, 160 * 40) : new Vector2(100 * 40, 0);
    });

    /// <summary>
    /// The upper edge, since canvas y points up: a smaller value means the handle has moved down.
    /// </summary>
    private static float HandleTop(UiHost ui) => ui.Rect("Handle").CanvasRect.YMax;

    [Fact]
    public void The_wheel_over_the_list_moves_its_content_and_its_handle_and_stops_at_the_ends()
    {
        using var ui = List();
        var list = ui.Get<ScrollView>("List");
        var topBefore = HandleTop(ui);
        var handle = ui.Rect("Handle").CanvasRect;
        // Track length times the visible share: 1600 * 1600 / 6400 = 400.
        Assert.Equal(1600f * 1600 / 6400, handle.Height, 2);

        // Pixel y 500 is 1000 units down, well below the header. Negative wheel steps scroll
        // towards the end.
        ui.Wheel(new Vector2(270, 500), -2);
        Assert.Equal(2 * list.WheelStep, ui.Rect("Content").AnchoredPosition.Y);
        Assert.True(HandleTop(ui) < topBefore, "handle did not move down");

        // Over the header nothing scrolls.
        ui.Wheel(new Vector2(270, 50), -2);
        Assert.Equal(2 * list.WheelStep, ui.Rect("Content").AnchoredPosition.Y);

        ui.Wheel(new Vector2(270, 500), -1000);
        // Far more steps than the list has room for, so the position stops at 4800.
        Assert.Equal(6400 - 1600, ui.Rect("Content").AnchoredPosition.Y, 2);
        // The normalized position counts from the bottom, so 0 is the end of the list.
        Assert.Equal(0, list.NormalizedPosition.Y, 3);
        Assert.Equal(ui.Rect("Scrollbar").CanvasRect.Y, ui.Rect("Handle").CanvasRect.Y, 2);

        ui.Wheel(new Vector2(270, 500), 1000);
        Assert.Equal(0, ui.Rect("Content").AnchoredPosition.Y, 2);
        Assert.Equal(topBefore, HandleTop(ui), 2);
    }

    [Fact]
    public void A_sideways_list_takes_the_wheel_sideways()
    {
        using var ui = List(vertical: false);
        ui.Wheel(new Vector2(270, 500), -3);
        // Content moves left to show what lies on the right, so x becomes negative while the
        // handle moves right.
        Assert.Equal(new Vector2(-3 * ui.Get<ScrollView>("List").WheelStep, 0), ui.Rect("Content").AnchoredPosition);
        Assert.True(ui.Rect("Handle").CanvasRect.X > ui.Rect("Scrollbar").CanvasRect.X);
    }

    [Fact]
    public void A_flung_list_coasts_after_release_slows_down_and_stops()
    {
        using var ui = List();
        ui.Drag(new Vector2(270, 800), new Vector2(270, 500), steps: 3);
        var released = ui.Rect("Content").AnchoredPosition.Y;
        // A lower bound only, because coasting may already have added something by the end of the
        // drag.
        Assert.True(released >= 600, "dragged 300 px = 600 units, content at " + released);
        ui.Host.Step(10);
        var coasted = ui.Rect("Content").AnchoredPosition.Y;
        Assert.True(coasted > released, "no coasting");
        ui.Host.Advance(10);
        var list = ui.Get<ScrollView>("List");
        // Must be exactly zero: a leftover speed would keep the list creeping.
        Assert.Equal(Vector2.Zero, list.Velocity);
        var rest = ui.Rect("Content").AnchoredPosition.Y;
        ui.Host.Step(5);
        Assert.Equal(rest, ui.Rect("Content").AnchoredPosition.Y);
        // It came to rest no earlier than the coasted position and without running past the end.
        Assert.InRange(rest, coasted, 6400 - 1600);
    }

    [Fact]
    public void Page_down_home_and_end_scroll_the_list_and_tab_brings_a_focused_row_into_view()
    {
        using var ui = List();
        var content = ui.Rect("Content");
        ui.Press(Key.PageDown);
        // A page is nine tenths of the view, 1440 units, so some of the previous page stays
        // visible.
        Assert.Equal(1600 * 0.9f, content.AnchoredPosition.Y, 2);
        ui.Press(Key.End);
        Assert.Equal(4800, content.AnchoredPosition.Y, 2);
        ui.Press(Key.Home);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // Shift+Tab from nothing focuses the last row, far below the view: the list follows.
        ui.Press(Key.Tab, Key.LeftShift);
        Assert.Equal("Row39", ui.Host.Stage.Ui.Focused!.SceneObject.Name);
        // The last row's lower edge is the end of the content, so showing it whole takes the full
        // 4800.
        Assert.Equal(4800, content.AnchoredPosition.Y, 2);
        Assert.NotNull(ui.Host.ScreenPointOf!(ui.Host.Find("Row39")));
    }

    [Fact]
    public void A_list_that_shrinks_under_the_view_moves_back_inside_its_bounds()
    {
        using var ui = List();
        // Starts at the end, 4800, a position that the shorter contents below no longer allow.
        ui.Get<ScrollView>("List").Jump(toStart: false);
        ui.Rect("Content").Size = new Vector2(0, 2000);
        ui.Host.Step();
        // The new limit is 2000 - 1600 = 400.
        Assert.Equal(400, ui.Rect("Content").AnchoredPosition.Y, 2);
        ui.Rect("Content").Size = new Vector2(0, 100);
        ui.Host.Step();
        // Content shorter than the view would give a negative limit; the position has to be 0
        // instead, and the handle fills the whole bar.
        Assert.Equal(0, ui.Rect("Content").AnchoredPosition.Y, 2);
        Assert.Equal(ui.Rect("Scrollbar").CanvasRect, ui.Rect("Handle").CanvasRect);
    }
}
