using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Core;

/// <summary>
/// The open screens and everything that runs in them: behaviours, delayed calls, stepped tasks,
/// the main-thread queue and the frame clock. Its screens know it and its objects know their screen,
/// so nothing looks it up: several stages can run side by side (in tests, on their own threads).
/// </summary>
public sealed class Stage
{
    private readonly List<Screen> screens = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<ScreenLoadOperation> backgroundLoads = [];
    private string? pendingLoad;

    /// <summary>
    /// Makes a stage on <paramref name="clock"/> with the screens of <paramref name="registry"/> and the
    /// platform <paramref name="services"/> (none given: silent sound, and the others throw when used).
    /// </summary>
    public Stage(IClock clock, ScreenRegistry registry, Services? services = null)
    {
        Clock = new FrameClock(clock);
        Registry = registry;
        Services = services ?? new Services();
        Tasks = new TaskRunner(Clock) { OnError = (t, e) => LogFailure("task " + t.Name, e) };
        Ui = new UiSystem(this);
    }

    /// <summary>Frame time.</summary>
    public FrameClock Clock { get; }

    /// <summary>The platform services of the run.</summary>
    public Services Services { get; }

    /// <summary>Registered screens.</summary>
    public ScreenRegistry Registry { get; }

    /// <summary>Delayed calls.</summary>
    public Scheduler Scheduler { get; } = new();

    /// <summary>Stepped tasks.</summary>
    public TaskRunner Tasks { get; }

    /// <summary>Routes the frame's pointer and keys to the UI; holds focus and press state.</summary>
    public UiSystem Ui { get; }

    /// <summary>Work from other threads, run at the start of a frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>This frame's input.</summary>
    public InputSnapshot Input { get; internal set; } = InputSnapshot.Empty;

    /// <summary>Open screens, oldest first.</summary>
    public IReadOnlyList<Screen> Screens => screens;

    /// <summary>Whether the app is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Loads <paramref name="name"/> in place of every open screen, at the end of this frame.</summary>
    public void LoadScreen(string name)
    {
        _ = Registry.Get(name);
        pendingLoad = name;
    }

    /// <summary>Loads <paramref name="name"/> beside the open screens, in the background, one chunk per frame.</summary>
    public ScreenLoadOperation LoadScreenInBackground(string name, bool allowActivation = true)
    {
        var screen = new Screen(this, name);
        var op = new ScreenLoadOperation(screen, Registry.Get(name)(screen).GetEnumerator()) { AllowActivation = allowActivation };
        backgroundLoads.Add(op);
        return op;
    }

    /// <summary>Loads <paramref name="name"/> in place of every open screen right now (start-up and tests).</summary>
    public Screen LoadScreenNow(string name)
    {
        UnloadAll();
        var screen = new Screen(this, name);
        var steps = Registry.Get(name)(screen).GetEnumerator();
        while (steps.MoveNext())
        {
        }

        Activate(screen);
        return screen;
    }

    /// <summary>First active object called <paramref name="name"/>.</summary>
    public SceneObject? FindByName(string name) =>
        LiveObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Every active object tagged <paramref name="tag"/>.</summary>
    public List<SceneObject> FindAllWithTag(string tag) =>
        LiveObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Every object of the activated screens, active or not.</summary>
    public IEnumerable<SceneObject> LiveObjects() =>
        screens.Where(s => s.IsActivated).SelectMany(s => s.AllObjects()).Where(o => !o.IsDestroyed);

    /// <summary>Tells every behaviour that the app paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        foreach (var b in behaviours.ToList())
        {
            if (!b.IsDestroyed && !b.Failed && b.Created)
            {
                Guard(b, "pause", () => b.RunPause(paused));
            }
        }
    }

    /// <summary>
    /// One frame in a fixed order: input, main-thread queue, delayed calls, creation steps, UI input
    /// routing (clicks, drags, wheel, keys), per-frame steps, stepped tasks, late steps, then end of
    /// frame (destroys, screen loads). A behaviour whose step throws (other than its destruction step)
    /// is logged once and disabled; the frame goes on.
    /// </summary>
    public void RunFrame(InputSnapshot input)
    {
        Clock.Tick();
        Input = input;
        MainThread.Drain(e => LogFailure("main-thread work", e));
        Scheduler.RunDue(Clock.Time, e => LogFailure("delayed call", e));
        RunCreationSteps();
        RouteUiInput();
        foreach (var b in Snapshot())
        {
            if (b.Created)
            {
                Guard(b, "update", b.RunUpdate);
            }
        }

        Tasks.Step();
        foreach (var b in Snapshot())
        {
            if (b.Created)
            {
                Guard(b, "late update", b.RunLateUpdate);
            }
        }

        EndOfFrame();
    }

    internal void Track(Behaviour b) => behaviours.Add(b);

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending)
        {
            return;
        }

        o.IsDestroyPending = true;
        destroyQueue.Add(o);
    }

    private IEnumerable<Behaviour> Snapshot() =>
        behaviours.ToList().Where(b => !b.IsDestroyed && !b.Failed && b.Enabled && b.SceneObject.ActiveInHierarchy);

    private void RouteUiInput()
    {
        try
        {
            Ui.RouteInput();
        }
        catch (Exception e)
        {
            LogFailure("UI input routing", e);
        }
    }

    private void RunCreationSteps()
    {
        foreach (var b in Snapshot())
        {
            if (!b.Created)
            {
                b.Created = true;
                Guard(b, "create", b.RunCreate);
            }
        }
    }

    private void EndOfFrame()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToList();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                DestroyNow(o);
            }
        }

        foreach (var op in backgroundLoads.ToList())
        {
            StepBackgroundLoad(op);
        }

        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            LoadScreenNow(name);
        }

        behaviours.RemoveAll(b => b.IsDestroyed);
    }

    private void StepBackgroundLoad(ScreenLoadOperation op)
    {
        if (!op.IsPrepared)
        {
            try
            {
                if (op.Steps.MoveNext())
                {
                    op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
                }
                else
                {
                    op.IsPrepared = true;
                    op.Progress = 0.9f;
                }
            }
            catch (Exception e)
            {
                LogFailure("loading screen " + op.Screen.Name, e);
                op.IsPrepared = true;
                op.Progress = 0.9f;
            }

            return;
        }

        if (op.AllowActivation)
        {
            Activate(op.Screen);
            op.Progress = 1f;
            op.IsDone = true;
            backgroundLoads.Remove(op);
        }
    }

    private void Activate(Screen screen)
    {
        if (!screens.Contains(screen))
        {
            screens.Add(screen);
        }

        screen.IsActivated = true;
    }

    private void UnloadAll()
    {
        foreach (var op in backgroundLoads.ToList())
        {
            // A screen still loading in the background goes too.
            foreach (var o in op.Screen.Roots.ToList())
            {
                DestroyNow(o);
            }

            backgroundLoads.Remove(op);
        }

        foreach (var s in screens.ToList())
        {
            foreach (var o in s.Roots.ToList())
            {
                DestroyNow(o);
            }

            s.IsActivated = false;
            s.IsUnloaded = true;
        }

        screens.Clear();
        destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        var all = o.SelfAndDescendants().ToList();
        foreach (var x in all)
        {
            foreach (var c in x.Components)
            {
                if (c is Behaviour b)
                {
                    if (b.Created)
                    {
                        Guard(b, "destroy", b.RunDestroyed);
                    }

                    Tasks.StopAll(b);
                    Scheduler.CancelAll(b);
                }
            }
        }

        o.DetachFromParent();
        o.MarkDestroyed();
    }

    // A step that throws once would throw every frame: like a failing script in Stride, the behaviour
    // is logged once and stops getting steps (its destruction step still runs).
    private static void Guard(Behaviour b, string step, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            var where = b.GetType().Name + " " + step + " on " + (b.IsDestroyed ? "?" : b.SceneObject.Name);
            if (step == "destroy")
            {
                LogFailure(where, e);
                return;
            }

            b.Failed = true;
            b.Enabled = false;
            DebugLog.Write("Unhandled failure in " + where + ": " + e.GetType().Name + ": " + e.Message + "; the behaviour is disabled");
        }
    }

    private static void LogFailure(string what, Exception e) =>
        DebugLog.Write("Unhandled failure in " + what + ": " + e.GetType().Name + ": " + e.Message);
}
