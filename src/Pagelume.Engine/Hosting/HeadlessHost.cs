using System.Collections.Concurrent;
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Hosting;

/// <summary>
/// The engine with no window and no GPU: a manual clock, scripted input and whatever renderer a test
/// plugs in. Tests drive it with <see cref="Step"/>, <see cref="Advance"/> and <see cref="StepUntil"/>.
/// </summary>
public sealed class HeadlessHost : EngineHost, IDisposable
{
    private readonly ConcurrentQueue<string> log = new();
    private readonly IDisposable logSink;

    /// <summary>Makes a headless host over <paramref name="registry"/> with the platform <paramref name="services"/>.</summary>
    public HeadlessHost(ScreenRegistry registry, IFrameRenderer? renderer = null, Services? services = null)
        : this(new ManualClock(), new ScriptedInput(), registry, renderer, services)
    {
    }

    /// <summary>Makes a headless host over <paramref name="registry"/> with the services of <paramref name="services"/>.</summary>
    public HeadlessHost(ScreenRegistry registry, HeadlessServices services, IFrameRenderer? renderer = null)
        : this(registry, renderer, services.Services)
    {
    }

    private HeadlessHost(ManualClock clock, ScriptedInput input, ScreenRegistry registry, IFrameRenderer? renderer, Services? services)
        : base(clock, registry, input, renderer, services)
    {
        ManualClock = clock;
        ScriptedInput = input;
        // The flow's scope when it has one (a test's other recorders share it), else a new one.
        LogScope = DebugLog.Scope ?? new LogScope();
        LogScope.Enter();
        logSink = DebugLog.AddSink(line => log.Enqueue(line), LogScope);
    }

    /// <summary>
    /// The scope of this host's log lines: entered by its constructor and by every call that runs
    /// frames, so hosts side by side in one process each keep their own <see cref="LogLines"/>.
    /// </summary>
    public LogScope LogScope { get; }

    /// <summary>Seconds a frame takes by default.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>The clock tests move.</summary>
    public ManualClock ManualClock { get; }

    /// <summary>The input tests script.</summary>
    public ScriptedInput ScriptedInput { get; }

    /// <summary>Finds where an object sits on screen, for <see cref="Click"/>. The UI layer sets it.</summary>
    public Func<SceneObject, Vector2?>? ScreenPointOf { get; set; }

    /// <summary>Debug log lines written in this host's scope since the host was made.</summary>
    public IReadOnlyList<string> LogLines => log.ToList();

    /// <summary>Runs <paramref name="frames"/> frames, moving the clock <see cref="FrameSeconds"/> before each.</summary>
    public void Step(int frames = 1)
    {
        LogScope.Enter();
        for (var i = 0; i < frames; i++)
        {
            ManualClock.Advance(FrameSeconds);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds)
    {
        LogScope.Enter();
        var end = ManualClock.Now + seconds - 1e-9;
        while (ManualClock.Now < end)
        {
            ManualClock.Advance(Math.Min(FrameSeconds, Math.Max(1e-6, end - ManualClock.Now + 1e-9)));
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        LogScope.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException("Condition not met after " + maxFrames + " frames" + (what is null ? "" : ": " + what));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for other threads in real time between frames.</summary>
    public int StepUntilReal(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        LogScope.Enter();
        var deadline = DateTime.UtcNow + timeout;
        var frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Condition not met within " + timeout + (what is null ? "" : ": " + what));
            }

            Step();
            frames++;
            if (Stage.MainThread.Count == 0)
            {
                Thread.Sleep(1);
            }
        }

        return frames;
    }

    /// <summary>Pauses (the window minimised or left) or resumes the app as a window host tells it, then runs a frame.</summary>
    public void SetPaused(bool paused)
    {
        Stage.SetPaused(paused);
        Step();
    }

    /// <summary>Active object called <paramref name="name"/>, or an exception naming it.</summary>
    public SceneObject Find(string name) =>
        Stage.FindByName(name) ?? throw new InvalidOperationException("No active object named '" + name + "'.");

    /// <summary>Active objects tagged <paramref name="tag"/> (kept for tests, beside <see cref="Find"/>).</summary>
    public List<SceneObject> FindWithTag(string tag) => Stage.FindAllWithTag(tag);

    /// <summary>Clicks the object called <paramref name="name"/> through the pointer, as a user would, and runs the two frames of the click.</summary>
    public void Click(string name) => Click(Find(name));

    /// <summary>Clicks <paramref name="target"/> at its centre on screen and runs the two frames of the click.</summary>
    public void Click(SceneObject target)
    {
        var finder = ScreenPointOf ?? throw new InvalidOperationException("No UI layer is set up to find screen positions.");
        var p = finder(target) ?? throw new InvalidOperationException("'" + target.Name + "' is not on screen.");
        ClickAt(p);
    }

    /// <summary>Presses <paramref name="target"/> at its centre, keeps the pointer down for <paramref name="seconds"/>, then releases it.</summary>
    public void Hold(SceneObject target, double seconds)
    {
        var finder = ScreenPointOf ?? throw new InvalidOperationException("No UI layer is set up to find screen positions.");
        var p = finder(target) ?? throw new InvalidOperationException("'" + target.Name + "' is not on screen.");
        ScriptedInput.Enqueue(s => s with { PointerPosition = p, PointerPressed = true, PointerHeld = true, PointerReleased = false });
        Step();
        Advance(seconds);
        ScriptedInput.Enqueue(s => s with { PointerPosition = p, PointerHeld = false, PointerReleased = true });
        Step();
    }

    /// <summary>Clicks the window point <paramref name="p"/> and runs the two frames of the click.</summary>
    public void ClickAt(Vector2 p)
    {
        ScriptedInput.Click(p);
        Step(2);
    }

    /// <inheritdoc />
    public void Dispose() => logSink.Dispose();
}
