using System.Numerics;

namespace Pagelume.Engine.Platform;

/// <summary>
/// The input of one frame, taken once at its start. Pointer positions are window pixels, origin at
/// the top left. "Pressed" and "released" mean: changed during this frame.
/// </summary>
public sealed record InputSnapshot
{
    /// <summary>No input at all.</summary>
    public static InputSnapshot Empty { get; } = new();

    /// <summary>Primary pointer position (mouse or first touch).</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>Primary pointer held down.</summary>
    public bool PointerHeld { get; init; }

    /// <summary>Primary pointer went down this frame.</summary>
    public bool PointerPressed { get; init; }

    /// <summary>Primary pointer went up this frame.</summary>
    public bool PointerReleased { get; init; }

    /// <summary>Secondary (right) button held, used to tilt the virtual camera.</summary>
    public bool SecondaryHeld { get; init; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public float Wheel { get; init; }

    /// <summary>Keys that went down this frame (with repeats).</summary>
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();

    /// <summary>Keys held down.</summary>
    public IReadOnlySet<Key> KeysHeld { get; init; } = new HashSet<Key>();

    /// <summary>Text typed this frame (characters, as the keyboard layout gives them).</summary>
    public string Typed { get; init; } = "";

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; init; } = new(450, 800);

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool IsPressed(Key key) => KeysPressed.Contains(key);

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool IsHeld(Key key) => KeysHeld.Contains(key);
}
