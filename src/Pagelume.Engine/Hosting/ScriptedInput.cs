using System.Numerics;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Hosting;

/// <summary>Input that tests script: queued pointer presses, releases and keys, one change per frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Func<InputSnapshot, InputSnapshot>> script = new();
    private InputSnapshot state = InputSnapshot.Empty;

    /// <summary>Window size reported to the app.</summary>
    public Vector2 WindowSize { get; set; } = new(450, 800);

    /// <summary>Queues a press at <paramref name="position"/> (one frame) and a release (the next).</summary>
    public void Click(Vector2 position)
    {
        script.Enqueue(s => s with { PointerPosition = position, PointerPressed = true, PointerHeld = true, PointerReleased = false });
        script.Enqueue(s => s with { PointerPosition = position, PointerPressed = false, PointerHeld = false, PointerReleased = true });
    }

    /// <summary>Queues a key press for one frame.</summary>
    public void Press(Key key) =>
        script.Enqueue(s => s with { KeysPressed = new HashSet<Key> { key } });

    /// <summary>Queues text typed in one frame.</summary>
    public void Type(string text) =>
        script.Enqueue(s => s with { Typed = text });

    /// <summary>Queues one frame of wheel movement at <paramref name="position"/>.</summary>
    public void Wheel(Vector2 position, float amount) =>
        script.Enqueue(s => s with { PointerPosition = position, Wheel = amount });

    /// <summary>Queues any change of the input state.</summary>
    public void Enqueue(Func<InputSnapshot, InputSnapshot> change) => script.Enqueue(change);

    /// <inheritdoc />
    public InputSnapshot Poll()
    {
        // Edges last one frame only.
        state = state with { PointerPressed = false, PointerReleased = false, Wheel = 0, KeysPressed = new HashSet<Key>(), Typed = "", WindowSize = WindowSize };
        if (script.TryDequeue(out var change))
        {
            state = change(state);
        }

        return state;
    }
}
