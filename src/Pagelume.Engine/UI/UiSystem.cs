using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.UI;

/// <summary>
/// Routes one stage's pointer and keys to its UI: a step of the stage's frame, after the creation
/// steps and before the per-frame steps, so click handlers have run before any behaviour looks at
/// the frame. The top-most raycast target under the
/// pointer takes a press; the button above it clicks when the pointer is released over it without a
/// drag beyond <see cref="DragThreshold"/> pixels. A drag goes to the nearest scroll view instead. Tab and
/// Shift+Tab move the keyboard focus between buttons, Enter and Space click the focused one, Esc goes
/// to the top-most <see cref="EscapeHandler"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly Stage stage;
    private Vector2 pressAt;
    private Vector2 lastPointer;
    private ScrollView? dragTarget;
    private bool dragHandle;
    private bool pressActive;
    private double pressTime;
    private bool longPressed;
    private Button? flashed;
    private double flashUntil;

    internal UiSystem(Stage stage)
    {
        this.stage = stage;
    }

    /// <summary>Pixels the pointer may move between press and release and still click.</summary>
    public float DragThreshold { get; set; } = 6;

    /// <summary>The button with the keyboard focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus ring shows (after keyboard use, until the next pointer press).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The button held down by the pointer, or null.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>The button under the pointer, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>Whether <paramref name="button"/> shows its press now: held down, or clicked a moment ago.</summary>
    public bool ShowsPress(Button button) =>
        Pressed == button || (flashed == button && stage.Clock.Time < flashUntil);

    /// <summary>Gives the keyboard focus to <paramref name="button"/> (null clears it).</summary>
    public void SetFocus(Button? button, bool visible = true)
    {
        Focused = button;
        FocusVisible = visible && button is not null;
    }

    /// <summary>Keeps the press of a click in view for a moment, so a key press or a quick tap shows too.</summary>
    internal void NoteClick(Button button)
    {
        flashed = button;
        flashUntil = stage.Clock.Time + button.PressSeconds;
    }

    /// <summary>Routes this frame's input: pointer, wheel, then keys.</summary>
    internal void RouteInput()
    {
        var input = stage.Input;
        var elements = UiTree.Collect(stage);
        if (Focused is { IsInteractive: false })
        {
            Focused = null;
        }

        if (Pressed is { IsInteractive: false })
        {
            Pressed = null;
        }

        RoutePointer(input, elements);
        if (input.Wheel != 0 && ScrollViewAt(elements, input.PointerPosition) is { } wheelTarget)
        {
            wheelTarget.Scroll(input.Wheel);
        }

        RouteKeys(input, elements);
    }

    private static Button? ButtonAbove(SceneObject? o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Button>() is { } b)
            {
                return b.IsInteractive ? b : null;
            }
        }

        return null;
    }

    private static ScrollView? ScrollViewAbove(SceneObject? o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<ScrollView>() is { Enabled: true } s)
            {
                return s;
            }
        }

        return null;
    }

    private static ScrollView? ScrollViewAt(List<UiElement> elements, Vector2 p) =>
        ScrollViewAbove(UiTree.TopHit(elements, p)?.Object);

    private static bool IsHandleOf(ScrollView s, SceneObject o) =>
        s.Handle is { } h && (o == h.SceneObject || o == h.SceneObject.Parent);

    private void RoutePointer(InputSnapshot input, List<UiElement> elements)
    {
        var p = input.PointerPosition;
        var hit = UiTree.TopHit(elements, p);
        Hovered = ButtonAbove(hit?.Object);
        if (input.PointerPressed)
        {
            Pressed = Hovered;
            pressActive = true;
            pressTime = stage.Clock.Time;
            longPressed = false;
            pressAt = p;
            lastPointer = p;
            dragTarget = ScrollViewAbove(hit?.Object);
            dragHandle = dragTarget is not null && hit is not null && IsHandleOf(dragTarget, hit.Object);
            if (Pressed is not null)
            {
                SetFocus(Pressed, false);
            }
            else
            {
                FocusVisible = false;
            }
        }

        if (pressActive && (input.PointerHeld || input.PointerReleased))
        {
            Drag(hit, p);
        }

        if (pressActive && input.PointerHeld && !longPressed && Pressed is { OnLongPress.ListenerCount: > 0 } held
            && dragTarget is not { IsDragging: true } && stage.Clock.Time - pressTime >= Button.LongPressSeconds)
        {
            longPressed = true;
            NoteClick(held);
            held.OnLongPress.Invoke();
        }

        if (input.PointerReleased && pressActive)
        {
            pressActive = false;
            if (dragTarget is { IsDragging: true } s)
            {
                s.EndDrag();
            }
            else if (longPressed)
            {
                // The hold was its own gesture.
            }
            else if (Pressed is { } b && ButtonAbove(hit?.Object) == b)
            {
                b.Click();
            }

            Pressed = null;
            dragTarget = null;
        }
    }

    private void Drag(UiElement? hit, Vector2 p)
    {
        if (dragTarget is not { } s)
        {
            return;
        }

        if (!s.IsDragging && Vector2.Distance(p, pressAt) > DragThreshold)
        {
            s.BeginDrag();
            // A drag is not a click.
            Pressed = null;
        }

        if (s.IsDragging)
        {
            var canvas = hit?.Canvas ?? s.ViewportRect.Canvas;
            var scale = canvas?.ScaleFactor ?? 1;
            // Window pixels (y down) to canvas units (y up).
            var delta = new Vector2(p.X - lastPointer.X, lastPointer.Y - p.Y) / scale;
            if (dragHandle)
            {
                s.DragHandle(delta);
            }
            else
            {
                s.DragBy(delta, stage.Clock.DeltaTime);
            }
        }

        lastPointer = p;
    }

    private void RouteKeys(InputSnapshot input, List<UiElement> elements)
    {
        if (input.IsPressed(Key.Tab))
        {
            var back = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
            MoveFocus(elements, back ? -1 : 1);
        }

        if ((input.IsPressed(Key.Enter) || input.IsPressed(Key.Space)) && Focused is { IsInteractive: true } f)
        {
            f.Click();
        }

        if (input.IsPressed(Key.Escape) && TopEscapeHandler() is { } esc)
        {
            esc.OnEscape.Invoke();
        }

        var paging = input.IsPressed(Key.PageDown) ? 1 : input.IsPressed(Key.PageUp) ? -1 : 0;
        var jump = input.IsPressed(Key.Home) ? 1 : input.IsPressed(Key.End) ? -1 : 0;
        if ((paging != 0 || jump != 0) && KeyScrollTarget(input, elements) is { } s)
        {
            if (paging != 0)
            {
                s.Page(paging);
            }
            else
            {
                s.Jump(jump > 0);
            }
        }
    }

    private void MoveFocus(List<UiElement> elements, int step)
    {
        var buttons = new List<Button>();
        foreach (var e in elements)
        {
            if (e.Object.GetComponent<Button>() is { IsInteractive: true } b)
            {
                buttons.Add(b);
            }
        }

        if (buttons.Count == 0)
        {
            SetFocus(null);
            return;
        }

        var at = Focused is null ? -1 : buttons.IndexOf(Focused);
        var next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count;
        SetFocus(buttons[next]);
        if (ScrollViewAbove(buttons[next].SceneObject.Parent) is { } s && buttons[next].GetComponent<RectTransform>() is { } rt)
        {
            s.ScrollIntoView(rt);
        }
    }

    private EscapeHandler? TopEscapeHandler()
    {
        EscapeHandler? top = null;
        foreach (var o in stage.LiveObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<EscapeHandler>() is { Enabled: true } h)
            {
                top = h;
            }
        }

        return top;
    }

    private ScrollView? KeyScrollTarget(InputSnapshot input, List<UiElement> elements)
    {
        if (ScrollViewAt(elements, input.PointerPosition) is { } under)
        {
            return under;
        }

        if (Focused is not null && ScrollViewAbove(Focused.SceneObject) is { } around)
        {
            return around;
        }

        // A screen whose only list runs sideways pages it too.
        var lists = elements.Select(e => e.Object.GetComponent<ScrollView>()).Where(s => s is { Enabled: true }).ToList();
        return lists.FirstOrDefault(s => s!.Vertical) ?? lists.FirstOrDefault();
    }
}
