using System.Collections;

namespace Pagelume.Engine.Timing;

/// <summary>
/// A routine that runs over several frames. It yields null (next frame), <see cref="WaitForSeconds"/>,
/// an <see cref="IYieldInstruction"/> (a web request, a condition), another routine (run to its end
/// first) or another <see cref="SteppedTask"/> (waited for).
/// </summary>
public sealed class SteppedTask : IYieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();

    internal SteppedTask(object owner, IEnumerator routine, string name)
    {
        Owner = owner;
        Name = name;
        stack.Push(routine);
    }

    /// <summary>Who started it; the task ends with its owner.</summary>
    public object Owner { get; }

    /// <summary>The routine's name, for logs and stopping by name.</summary>
    public string Name { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <inheritdoc />
    public bool KeepWaiting => IsRunning;

    internal long ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal IYieldInstruction? WaitingOn { get; set; }

    /// <summary>Stops the task; it will not run again.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        WaitingOn = null;
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool MoveNext(FrameClock clock)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }

            if (!IsRunning)
            {
                return false;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    ResumeTime = clock.Time + w.Seconds;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    WaitingOn = y;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                default:
                    // Any other value waits one frame, as a bare yield does.
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    internal bool IsReady(FrameClock clock)
    {
        if (clock.FrameCount < ResumeFrame || clock.Time < ResumeTime)
        {
            return false;
        }

        if (WaitingOn is { KeepWaiting: true })
        {
            return false;
        }

        WaitingOn = null;
        return true;
    }
}
