/*
 * Turns Raylib's window state into one InputSnapshot per Poll call, merging the mouse and the
 * first touch into a single primary pointer. Keys are looked up through a table, pointer edges are
 * worked out and corrected, and typed characters are drained from Raylib's queue. Three flags
 * carry pointer state from one call to the next, so Poll must run once per frame: a second call in
 * the same frame would find the character queue empty and could hand out a postponed release too
 * early.
 */
using System.Numerics;
using Pagelume.Engine.Platform;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>Reads the window's mouse, touch, wheel, keys and size once a frame (Raylib polls events at the end of each frame).</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Several Raylib keys may share one Key: both Enter keys give Key.Enter, and the sets in Poll
    /// absorb the duplicate.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Tab, KeyboardKey.Tab), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift), (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One),
        (Key.D2, KeyboardKey.Two), (Key.D3, KeyboardKey.Three), (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five),
        (Key.D6, KeyboardKey.Six), (Key.D7, KeyboardKey.Seven), (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.F12, KeyboardKey.F12), (Key.R, KeyboardKey.R),
    ];

    /// <summary>
    /// The touch state of the previous Poll; press and release edges come from comparing it with
    /// the current one.
    /// </summary>
    private bool touchWasDown;
    /// <summary>
    /// True while a press has been delivered without its release, which tells an ordinary release
    /// from one whose press was not seen.
    /// </summary>
    private bool pressOpen;
    /// <summary>
    /// True when the next Poll owes the release of a tap that was split over two frames.
    /// </summary>
    private bool releasePending;

    /// <inheritdoc />
    public InputSnapshot Poll()
    {
        var pressed = new HashSet<Key>();
        var held = new HashSet<Key>();
        foreach (var (key, rl) in Keys)
        {
            // Auto-repeat counts as pressed too, so a key kept down appears here again and again,
            // not just once.
            if (Raylib_cs.Raylib.IsKeyPressed(rl) || Raylib_cs.Raylib.IsKeyPressedRepeat(rl))
            {
                pressed.Add(key);
            }

            if (Raylib_cs.Raylib.IsKeyDown(rl))
            {
                held.Add(key);
            }
        }

        var position = Raylib_cs.Raylib.GetMousePosition();
        var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var wentDown = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        var wentUp = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
        {
            // The first touch acts as the primary pointer.
            position = Raylib_cs.Raylib.GetTouchPosition(0);
            down = true;
        }

        var touchDown = Raylib_cs.Raylib.GetTouchPointCount() > 0;
        // Touch counts of 0, 1, 1, 0 over four frames give a press in the second and a release in
        // the fourth.
        wentDown |= touchDown && !touchWasDown;
        wentUp |= !touchDown && touchWasDown;
        touchWasDown = touchDown;

        // A touchpad tap can press and release within one frame; the window then reports only the
        // release. Deliver it as a press in this frame and the release in the next, so taps count.
        if (releasePending)
        {
            releasePending = false;
            wentDown = false;
            wentUp = true;
            down = false;
        }
        else if (wentUp && !wentDown && !pressOpen)
        {
            wentDown = true;
            wentUp = false;
            down = true;
            releasePending = true;
        }

        if (wentDown)
        {
            pressOpen = true;
        }

        // Checked after the press, so a frame that reports both a press and a release leaves
        // nothing open.
        if (wentUp)
        {
            pressOpen = false;
        }

        var typed = new System.Text.StringBuilder();
        // GetCharPressed takes one code point off the queue and returns 0 when it is empty. Code
        // points above U+FFFF become two chars in the string.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        return new InputSnapshot
        {
            Typed = typed.ToString(),
            PointerPosition = position,
            PointerHeld = down,
            PointerPressed = wentDown,
            PointerReleased = wentUp,
            SecondaryHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right),
            Wheel = Raylib_cs.Raylib.GetMouseWheelMove(),
            KeysPressed = pressed,
            KeysHeld = held,
            WindowSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()),
        };
    }
}
