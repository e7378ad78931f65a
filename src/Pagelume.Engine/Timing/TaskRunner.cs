using System.Collections;

namespace Pagelume.Engine.Timing;

/// <summary>Runs stepped tasks once per frame on the main thread.</summary>
public sealed class TaskRunner
{
    private readonly FrameClock clock;
    private readonly List<SteppedTask> tasks = [];

    /// <summary>Makes a runner driven by <paramref name="clock"/>.</summary>
    public TaskRunner(FrameClock clock)
    {
        this.clock = clock;
    }

    /// <summary>Called with each failure of a routine; the failing task ends, the frame goes on.</summary>
    public Action<SteppedTask, Exception>? OnError { get; set; }

    /// <summary>Tasks still running.</summary>
    public int Count => tasks.Count(t => t.IsRunning);

    /// <summary>Starts <paramref name="routine"/>: it runs at once up to its first wait.</summary>
    public SteppedTask Start(object owner, IEnumerator routine, string? name = null)
    {
        var task = new SteppedTask(owner, routine, name ?? routine.GetType().Name);
        Advance(task);
        if (task.IsRunning)
        {
            tasks.Add(task);
        }

        return task;
    }

    /// <summary>Stops every task of <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var t in tasks.Where(t => ReferenceEquals(t.Owner, owner)).ToList())
        {
            t.Stop();
        }

        tasks.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>Stops the tasks of <paramref name="owner"/> whose routine is called <paramref name="name"/>.</summary>
    public void Stop(object owner, string name)
    {
        foreach (var t in tasks.Where(t => ReferenceEquals(t.Owner, owner) && t.Name == name).ToList())
        {
            t.Stop();
        }
    }

    /// <summary>Resumes every task whose wait is over.</summary>
    public void Step()
    {
        foreach (var t in tasks.ToList())
        {
            if (t.IsRunning && t.IsReady(clock))
            {
                Advance(t);
            }
        }

        tasks.RemoveAll(t => !t.IsRunning);
    }

    private void Advance(SteppedTask task)
    {
        try
        {
            task.MoveNext(clock);
        }
        catch (Exception e)
        {
            OnError?.Invoke(task, e);
        }
    }
}
