/*
 * Drives one shared screen of buttons and back handlers with key presses and checks focus order,
 * activation and the Escape target. Each test builds its own screen through Screen(), whose
 * listeners append to the log field, so the order of entries is the evidence. Focus is read from
 * the stage, and the focus ring from the outline commands of the drawn frame.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class KeyboardTests
{
    private readonly List<string> log = [];

    private UiHost Screen() => new(s =>
    {
        var canvas = Ui.Canvas(s).SceneObject;
        foreach (var (name, y, interactable) in new[] { ("One", 0f, true), ("Skipped", -200f, false), ("Two", -400f, true), ("Three", -600f, true) })
        {
            var b = Ui.Button(canvas, name, name);
            b.RectTransform!.TopLeft(new Vector2(0, y), new Vector2(400, 150));
            b.Interactable = interactable;
            b.OnClick.AddListener(() => log.Add(name));
        }

        // Inactive from the start, so Tab must pass over it just as it passes over the
        // non-interactable "Skipped".
        var hidden = Ui.Button(canvas, "Hidden", "hidden");
        hidden.SceneObject.SetActive(false);
        Ui.OnEscape(canvas, () => log.Add("back:canvas"));
        // Registered after the canvas handler and nested below it, but inactive until a test
        // switches it on.
        var dialog = Ui.Node("Dialog", canvas).SceneObject;
        Ui.OnEscape(dialog, () => log.Add("back:dialog"));
        dialog.SetActive(false);
    });

    [Fact]
    public void Tab_and_shift_tab_move_the_focus_between_reacting_buttons_and_wrap_around()
    {
        using var ui = Screen();
        var focus = new List<string>();
        // Four Tabs go One, Two, Three and wrap to One; the first Shift+Tab wraps back to Three
        // and the second reaches Two.
        foreach (var back in new[] { false, false, false, false, true, true })
        {
            ui.Press(Key.Tab, back ? [Key.LeftShift] : []);
            focus.Add(ui.Host.Stage.Ui.Focused!.SceneObject.Name);
        }

        Assert.Equal(["One", "Two", "Three", "One", "Three", "Two"], focus);
        var ring = ui.Frame.Commands.OfType<OutlineCommand>().Single();
        Assert.Equal("Two", ring.Source!.Name);
        Assert.Equal(ui.Rect("Two").ScreenRect, ring.Rect);
    }

    [Fact]
    public void Enter_and_space_click_the_focused_button_and_a_pointer_press_hides_the_ring()
    {
        using var ui = Screen();
        // Nothing has the focus yet, so Enter must not fall back to some default button.
        ui.Press(Key.Enter);
        Assert.Empty(log);
        ui.Press(Key.Tab);
        ui.Press(Key.Enter);
        ui.Press(Key.Tab);
        ui.Press(Key.Space);
        Assert.Equal(["One", "Two"], log);

        ui.Host.Click("Three");
        Assert.Equal(["One", "Two", "Three"], log);
        Assert.Empty(ui.Frame.Commands.OfType<OutlineCommand>());
    }

    [Fact]
    public void Escape_goes_to_the_top_most_active_way_back()
    {
        using var ui = Screen();
        ui.Press(Key.Escape);
        ui.Host.Find("Canvas").FindChild("Dialog")!.SetActive(true);
        ui.Press(Key.Escape);
        Assert.Equal(["back:canvas", "back:dialog"], log);
    }
}
