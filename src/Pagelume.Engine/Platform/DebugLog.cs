namespace Pagelume.Engine.Platform;

/// <summary>
/// The debug log: plain lines, no levels. Lines go to every attached sink (console, rolling file,
/// a test's recorder). Safe to call from any thread.
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = [];

    /// <summary>Writes one line to every sink.</summary>
    public static void Write(string line)
    {
        Action<string>[] sinks;
        lock (Gate)
        {
            sinks = [.. Sinks];
        }

        foreach (var s in sinks)
        {
            try
            {
                s(line);
            }
            catch (Exception)
            {
                // A failing sink must never take the app down.
            }
        }
    }

    /// <summary>Attaches a sink; dispose the result to detach it.</summary>
    public static IDisposable AddSink(Action<string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new Detach(sink);
    }

    private sealed class Detach(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
