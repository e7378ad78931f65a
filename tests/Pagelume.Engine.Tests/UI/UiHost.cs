/*
 * Shows one test-built screen on a headless host and drives it with scripted input, frame by
 * frame. The constructor loads the screen and steps once, so a test can look up objects and read a
 * frame straight away. Each gesture queues its input changes first and then steps the host through
 * them, so the frames have run when the call returns.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

/// <summary>A headless host on a 540 × 960 window (half the 1080 × 1920 canvas) showing one screen built by a test.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost(Action<Screen> build, Vector2? window = null)
    {
        var registry = new ScreenRegistry();
        registry.Register("Test", build);
        Host = new HeadlessHost(registry);
        // Set before the screen loads, so its first frame already runs at the requested window
        // size.
        Host.ScriptedInput.WindowSize = window ?? new Vector2(540, 960);
        Recorder = UiLayer.Attach(Host)!;
        Host.Stage.LoadScreenNow("Test");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingRenderer Recorder { get; }

    public DisplayList Frame => Recorder.Last;

    /// <summary>
    /// A missing component throws with the object's name and the type, so a test stops here and not
    /// at a later null.
    /// </summary>
    public T Get<T>(string name)
        where T : class => Host.Find(name).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    public RectTransform Rect(string name) => Get<RectTransform>(name);

    /// <summary>Presses one frame with <paramref name="held"/> keys held too.</summary>
    public void Press(Key key, params Key[] held)
    {
        Host.ScriptedInput.Enqueue(s => s with { KeysPressed = new HashSet<Key> { key }, KeysHeld = new HashSet<Key>(held) });
        Host.Step();
        // A second frame empties the held keys, so they do not stay down into the next gesture.
        Host.ScriptedInput.Enqueue(s => s with { KeysHeld = new HashSet<Key>() });
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        var input = Host.ScriptedInput;
        input.Enqueue(s => s with { PointerPosition = from, PointerPressed = true, PointerHeld = true });
        for (var i = 1; i <= steps; i++)
        {
            // The float cast avoids integer division: 5 steps give 0.2, 0.4 and so on to 1, so the
            // last move lands on the end point. Each pass has its own p for the lambda to capture.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            input.Enqueue(s => s with { PointerPosition = p, PointerHeld = true });
        }

        input.Enqueue(s => s with { PointerPosition = to, PointerHeld = false, PointerReleased = true });
        // One frame for the press, one per move and one for the release: 5 steps run 7 frames.
        Host.Step(steps + 2);
    }

    public void Wheel(Vector2 at, float notches)
    {
        Host.ScriptedInput.Wheel(at, notches);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
