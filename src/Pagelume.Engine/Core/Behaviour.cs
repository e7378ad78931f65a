using System.Collections;
using System.Reflection;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Core;

/// <summary>
/// A component with steps the engine calls: creation (once, before the first per-frame step),
/// per-frame, late per-frame (after every per-frame step of the frame), destruction, and pause.
/// It owns its stepped tasks and delayed calls; both end with it.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Disabled behaviours get no per-frame steps; the engine disables one whose step threw.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Created { get; set; }

    // Set after an unhandled failure in one of its steps: it gets no more steps, even when enabled again.
    internal bool Failed { get; set; }

    /// <summary>The platform services of the stage this behaviour runs on.</summary>
    protected Services Services => Stage.Services;

    /// <summary>Creation step: once, before the first per-frame step.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Late per-frame step: after every per-frame step of the frame.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Destruction step.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused)
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunPause(bool paused) => OnPause(paused);

    /// <summary>Starts a stepped task owned by this behaviour; it runs at once up to its first wait.</summary>
    public SteppedTask StartTask(IEnumerator routine, string? name = null) => Stage.Tasks.Start(this, routine, name);

    /// <summary>Stops every stepped task of this behaviour.</summary>
    public void StopAllTasks() => Stage.Tasks.StopAll(this);

    /// <summary>Runs this behaviour's operation <paramref name="methodName"/> after <paramref name="delaySeconds"/> (0 = next frame).</summary>
    public void Invoke(string methodName, double delaySeconds)
    {
        var m = FindOperation(methodName);
        var stage = Stage;
        stage.Scheduler.Schedule(this, methodName, stage.Clock.Time + Math.Max(0, delaySeconds), () => m.Invoke(this, null));
    }

    /// <summary>Whether a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => Stage.Scheduler.IsPending(this, methodName);

    /// <summary>Whether any delayed call of this behaviour is pending.</summary>
    public bool IsInvoking() => Stage.Scheduler.IsPending(this);

    /// <summary>Cancels pending delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Stage.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Stage.Scheduler.CancelAll(this);

    private MethodInfo FindOperation(string name)
    {
        for (var t = GetType(); t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        throw new MissingMethodException(GetType().Name, name);
    }
}
