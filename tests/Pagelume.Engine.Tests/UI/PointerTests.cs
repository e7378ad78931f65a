/*
 * Checks which button a pointer press reaches, when it counts as a click, and how a press looks in
 * the drawn frame. Tests build a canvas in a UiHost, then click, drag or queue raw input through
 * it, and read the outcome from listeners, from the stage or from the frame's commands. Positions
 * handed to the pointer are window pixels, half the canvas units used to place objects.
 * ClickWatcher is a helper that shows whether a click came before the per-frame updates.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>
    /// What is changed about the upper button, or laid over both, before the click.
    /// </summary>
    public enum Cover
    {
        None,
        TopNotInteractable,
        TopLetsPointerThrough,
        PanelOverBoth,
        TopDisabled,
    }

    [Theory]
    [InlineData(Cover.None, "Top")]
    [InlineData(Cover.TopNotInteractable, "")] // its image still catches the press
    [InlineData(Cover.TopLetsPointerThrough, "Below")]
    [InlineData(Cover.PanelOverBoth, "")]
    [InlineData(Cover.TopDisabled, "")]
    public void A_click_goes_to_the_top_most_button_under_the_pointer(Cover cover, string clicked)
    {
        var log = new List<string>();
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var below = Ui.Button(canvas, "Below", "below");
            below.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            below.OnClick.AddListener(() => log.Add("Below"));
            // Made after Below under the same parent, so it lies on top. Both are centred on the
            // canvas and overlap at the point clicked.
            var top = Ui.Button(canvas, "Top", "top");
            top.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            top.OnClick.AddListener(() => log.Add("Top"));
            switch (cover)
            {
                case Cover.TopNotInteractable:
                    top.Interactable = false;
                    break;
                case Cover.TopLetsPointerThrough:
                    // Only the image stops catching the pointer; the button stays interactable,
                    // yet the press goes through to Below.
                    top.Graphic!.RaycastTarget = false;
                    break;
                case Cover.PanelOverBoth:
                    // Made last, so it covers both buttons. It has no listener, and being half
                    // transparent does not let the press through.
                    Ui.Panel(canvas, "Message", new Color32(0, 0, 0, 128));
                    break;
                case Cover.TopDisabled:
                    // Disabling the button leaves its image in place, so the press still does not
                    // reach Below.
                    top.Enabled = false;
                    break;
            }
        });

        // The window's centre: canvas point (540, 960) at half scale.
        ui.Host.ClickAt(new Vector2(270, 480));
        Assert.Equal(clicked, string.Join(",", log));
    }

    [Fact]
    public void A_click_by_name_presses_the_objects_centre_and_runs_its_listeners_once()
    {
        var clicks = 0;
        using var ui = new UiHost(s =>
        {
            var b = Ui.Button(Ui.Canvas(s).SceneObject, "Go", "Go");
            b.RectTransform!.TopLeft(new Vector2(100, -100), new Vector2(200, 100));
            b.OnClick.AddListener(() => clicks++);
        });

        // The centre lies 100 + 100 = 200 units from the left and 100 + 50 = 150 from the top,
        // which is (100, 75) in pixels.
        Assert.Equal(new Vector2(100, 75), ui.Host.ScreenPointOf!(ui.Host.Find("Go")));
        ui.Host.Click("Go");
        Assert.Equal(1, clicks);

        // A copy of the button starts without the original's listeners.
        var copy = SceneObject.Instantiate(ui.Host.Find("Go"), ui.Host.Find("Canvas"));
        // Needs its own name, because Click looks objects up by name.
        copy.Name = "Copy";
        // Moved to 400 units below the top, clear of the original, which ends at 200; otherwise
        // the two would overlap and the click would prove nothing.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, -400);
        ui.Host.Step();
        ui.Host.Click("Copy");
        // Still 1 from the first click: the copy was pressed without running the original's
        // listener.
        Assert.Equal(1, clicks);
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_click_has_run_its_listeners_before_the_first_per_frame_step_of_its_frame()
    {
        // Both start at -1, which no recorded frame number matches.
        long clickedIn = -1;
        long seenIn = -1;
        using var ui = new UiHost(s =>
        {
            // Made before the canvas, so its step comes before every step of the UI.
            var watcher = new SceneObject(s, "Watcher").AddComponent<ClickWatcher>();
            // Passed as a function so that the watcher reads the current value at each update, not
            // the -1 it holds now.
            watcher.Clicked = () => clickedIn;
            watcher.Seen = frame => seenIn = frame;
            var b = Ui.Button(Ui.Canvas(s).SceneObject, "Go", "Go");
            b.RectTransform!.TopLeft(new Vector2(100, -100), new Vector2(200, 100));
            // Records the frame in which the listener runs. Had the watcher's update come first in
            // that frame, it would later compare against a higher count and seenIn would stay -1.
            b.OnClick.AddListener(() => clickedIn = b.Stage.Clock.FrameCount);
        });

        ui.Host.Click("Go");

        // Rules out the case where neither was set and the two would be equal at -1.
        Assert.True(clickedIn > 0);
        Assert.Equal(clickedIn, seenIn);
    }

    [Theory]
    [InlineData(3, 1)] // a wobble is still a click
    [InlineData(60, 0)] // a drag is not
    public void Pressing_a_row_and_moving_clicks_only_when_the_pointer_stayed_put(float move, int clicks)
    {
        var count = 0;
        using var ui = new UiHost(s =>
        {
            var list = Ui.ScrollView(Ui.Canvas(s).SceneObject, "List");
            list.RectTransform!.Stretch();
            for (var k = 0; k < 30; k++)
            {
                var row = Ui.Button(list.Content!.SceneObject, "Row" + k, "row " + k);
                row.RectTransform!.TopLeft(new Vector2(0, -160 * k), new Vector2(783, 160));
                // One counter for all rows, so a click landing on a neighbouring row would be
                // noticed too.
                row.OnClick.AddListener(() => count++);
            }

            list.Content!.Size = new Vector2(0, 160 * 30);
        });

        var start = new Vector2(150, 300);
        // Starts at 600 units from the top, inside Row3 (480 to 640), and moves up. When dragging,
        // the content follows the pointer, so the release is still over Row3 and only the distance
        // moved can cancel the click.
        ui.Drag(start, start - new Vector2(0, move));
        Assert.Equal(clicks, count);
        var y = ui.Rect("Content").AnchoredPosition.Y;
        if (clicks == 0)
        {
            // Dragged up by 60 px = 120 canvas units (at least; inertia may add some).
            Assert.True(y >= 120 - 0.01f, "content at " + y);
        }
        else
        {
            // The 3 px wobble must not move the list either, not even slightly.
            Assert.Equal(0, y);
        }
    }

    [Fact]
    public void Releasing_over_another_button_clicks_neither()
    {
        var log = new List<string>();
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 540f) })
            {
                var b = Ui.Button(canvas, name, name);
                // Each button is 540 units or 270 px wide, so the drag from x = 100 to x = 400
                // starts on Left and ends on Right.
                b.RectTransform!.TopLeft(new Vector2(x, 0), new Vector2(540, 200));
                b.OnClick.AddListener(() => log.Add(name));
            }
        });

        ui.Drag(new Vector2(100, 50), new Vector2(400, 50));
        Assert.Empty(log);
        // The pressed state has to be dropped even though no click followed.
        Assert.Null(ui.Host.Stage.Ui.Pressed);
    }

    [Fact]
    public void A_button_scrolled_out_of_its_list_is_not_on_screen()
    {
        using var ui = new UiHost(s =>
        {
            var list = Ui.ScrollView(Ui.Canvas(s).SceneObject, "List");
            // Only 480 units high, so rows 0 to 2 fit. Row2 is still visible, while Row5 starts at
            // 800.
            list.RectTransform!.TopLeft(Vector2.Zero, new Vector2(1080, 480));
            for (var k = 0; k < 10; k++)
            {
                Ui.Button(list.Content!.SceneObject, "Row" + k, "row").RectTransform!.TopLeft(new Vector2(0, -160 * k), new Vector2(783, 160));
            }

            list.Content!.Size = new Vector2(0, 1600);
        });

        Assert.NotNull(ui.Host.ScreenPointOf!(ui.Host.Find("Row2")));
        // Clicking by name must fail loudly here, so that a test cannot press what a user could
        // not reach.
        var ex = Assert.Throws<InvalidOperationException>(() => ui.Host.Click("Row5"));
        Assert.Contains("not on screen", ex.Message);
    }

    [Fact]
    public void A_pressed_button_is_drawn_with_its_pressed_tint_and_veil_in_the_frame_of_the_press()
    {
        using var ui = new UiHost(s => Ui.Button(Ui.Canvas(s).SceneObject, "Go", null, new Color32(200, 100, 50)).RectTransform!.Stretch());
        // Presses without releasing, so the single frame stepped next shows the button held down.
        ui.Host.ScriptedInput.Enqueue(s => s with { PointerPosition = new Vector2(10, 10), PointerPressed = true, PointerHeld = true });
        ui.Host.Step();
        var rects = ui.Frame.Of("Go").OfType<RectCommand>().ToList();
        // The face is drawn first with its colour multiplied by the pressed tint, and the veil
        // follows as a second rectangle on top.
        Assert.Equal(FrameComposer.Multiply(new Color32(200, 100, 50), new Color32(200, 200, 200)), rects[0].Color);
        Assert.Equal(ui.Get<Button>("Go").PressedOverlay, rects[1].Color);
        // The tint applies to drawing only; if it were written into the image, repeated presses
        // would darken it further.
        Assert.Equal(new Color32(200, 100, 50), ui.Get<Image>("Go").Color);
    }

    [Fact]
    public void A_key_press_and_an_invisible_button_show_the_press_for_a_moment()
    {
        using var ui = new UiHost(s =>
        {
            var b = Ui.Button(Ui.Canvas(s).SceneObject, "Go", null, Color32.Clear);
            b.RectTransform!.Stretch();
        });
        ui.Host.Step();
        // A fully clear face produces no command at all, so whatever appears after the click is
        // the veil.
        Assert.Empty(ui.Frame.Of("Go"));
        // Clicks from code, with no pointer held, and must still give visible feedback.
        ui.Get<Button>("Go").Click();
        ui.Host.Step();
        Assert.Equal(ui.Get<Button>("Go").PressedOverlay, Assert.Single(ui.Frame.Of("Go").OfType<RectCommand>()).Color);
        ui.Host.Advance(1);
        // The veil goes away by itself as time passes, with no release event to end it.
        Assert.Empty(ui.Frame.Of("Go"));
    }

    /// <summary>
    /// Reports the frame number when its update finds a click recorded in that same frame, and
    /// stays silent otherwise.
    /// </summary>
    private sealed class ClickWatcher : Behaviour
    {
        public Func<long> Clicked { get; set; } = () => -1;

        public Action<long> Seen { get; set; } = _ => { };

        protected override void OnUpdate()
        {
            if (Clicked() == Stage.Clock.FrameCount)
            {
                Seen(Stage.Clock.FrameCount);
            }
        }
    }
}
