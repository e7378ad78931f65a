using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform;

/// <summary>The primary pointer (mouse button 0 or the first touch) as this frame's input snapshot has it.</summary>
public static class Pointer
{
    /// <summary>Went down during this frame.</summary>
    public static bool PressedThisFrame => Stage.Current.Input.PointerPressed;

    /// <summary>Went up during this frame.</summary>
    public static bool ReleasedThisFrame => Stage.Current.Input.PointerReleased;

    /// <summary>Held down.</summary>
    public static bool IsHeld => Stage.Current.Input.PointerHeld;

    /// <summary>Position in window pixels, origin at the top left.</summary>
    public static Vector2 Position => Stage.Current.Input.PointerPosition;

    /// <summary>Window size in pixels.</summary>
    public static Vector2 WindowSize => Stage.Current.Input.WindowSize;
}
