using System.Collections.Concurrent;

namespace Pagelume.Engine.Timing;

/// <summary>
/// Work posted from other threads (finished web requests, tracker results), run on the main thread
/// at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="action"/> for the main thread. Safe from any thread.</summary>
    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Items waiting.</summary>
    public int Count => queue.Count;

    /// <summary>Runs what was queued before this call; items posted meanwhile wait for the next frame.</summary>
    public int Drain(Action<Exception>? onError = null)
    {
        var n = queue.Count;
        var ran = 0;
        while (ran < n && queue.TryDequeue(out var a))
        {
            ran++;
            try
            {
                a();
            }
            catch (Exception e)
            {
                onError?.Invoke(e);
            }
        }

        return ran;
    }
}
