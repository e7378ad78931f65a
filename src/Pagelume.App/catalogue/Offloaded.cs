using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;

namespace Pagelume.App.catalogue;

/// <summary>
/// Work that would hold a frame too long (reading and storing a large answer) run on a worker with
/// this thread's services; a stepped task yields it and reads <see cref="Result"/> or <see cref="Failure"/>.
/// </summary>
/// <typeparam name="T">What the work gives.</typeparam>
public sealed class Offloaded<T> : IYieldInstruction
{
    private Offloaded()
    {
    }

    /// <summary>Whether the work has ended (noticed on the main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the work gave; default when it threw.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// Starts <paramref name="work"/> on a worker once the work started before it in <paramref name="lane"/>
    /// has ended (writers of one database take turns); call on the main thread of <paramref name="stage"/>,
    /// which notices its end.
    /// </summary>
    public static Offloaded<T> Run(Stage stage, WorkLane lane, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(lane);
        var job = new Offloaded<T>();
        var queue = stage.MainThread;
        lane.Tail = lane.Tail.ContinueWith(_ =>
        {
            T? result = default;
            Exception? failure = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }

            queue.Post(() =>
            {
                job.Result = result;
                job.Failure = failure;
                job.IsDone = true;
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return job;
    }
}
