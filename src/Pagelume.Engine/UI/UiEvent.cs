using Pagelume.Engine.Platform;

namespace Pagelume.Engine.UI;

/// <summary>Listeners to one UI event, such as a button's click. A listener that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Runs the listeners in the order they were added (a snapshot: changes apply next time).</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                DebugLog.Write("Unhandled failure in click listener: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
