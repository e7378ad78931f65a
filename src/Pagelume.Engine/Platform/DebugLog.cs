namespace Pagelume.Engine.Platform;

/// <summary>
/// The debug log: plain lines, no levels. Lines go to every attached sink (console, rolling file,
/// a test's recorder). Safe to call from any thread. A sink attached for a <see cref="LogScope"/>
/// gets only the lines written in that scope's flow; the others get every line.
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static readonly List<(Action<string> Sink, LogScope? Scope)> Sinks = [];
    private static readonly AsyncLocal<LogScope?> CurrentScope = new();

    /// <summary>The scope of the calling flow, if one was entered.</summary>
    public static LogScope? Scope
    {
        get => CurrentScope.Value;
        set => CurrentScope.Value = value;
    }

    /// <summary>Writes one line to every sink.</summary>
    public static void Write(string line)
    {
        var from = CurrentScope.Value;
        Action<string>[] sinks;
        lock (Gate)
        {
            sinks = [.. Sinks.Where(s => s.Scope is null || s.Scope == from).Select(s => s.Sink)];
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

    /// <summary>
    /// Attaches a sink; dispose the result to detach it. With <paramref name="scope"/> it gets only
    /// the lines written in that scope.
    /// </summary>
    public static IDisposable AddSink(Action<string> sink, LogScope? scope = null)
    {
        lock (Gate)
        {
            Sinks.Add((sink, scope));
        }

        return new Detach((sink, scope));
    }

    private sealed class Detach((Action<string> Sink, LogScope? Scope) entry) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(entry);
            }
        }
    }
}
