namespace Pagelume.Engine.Timing;

/// <summary>
/// Delayed calls keyed by owner and operation name, so "is one pending" and "cancel" work by name.
/// Calls due in the same frame run in due order, then in the order they were scheduled.
/// </summary>
public sealed class Scheduler
{
    private readonly List<Entry> entries = [];
    private long sequence;

    /// <summary>Schedules <paramref name="action"/> to run at or after <paramref name="dueTime"/>.</summary>
    public void Schedule(object owner, string name, double dueTime, Action action) =>
        entries.Add(new Entry(owner, name, dueTime, sequence++, action));

    /// <summary>Whether a call of <paramref name="name"/> is pending for <paramref name="owner"/>.</summary>
    public bool IsPending(object owner, string name) =>
        entries.Exists(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    /// <summary>Whether any call is pending for <paramref name="owner"/>.</summary>
    public bool IsPending(object owner) => entries.Exists(e => ReferenceEquals(e.Owner, owner));

    /// <summary>Cancels every pending call of <paramref name="name"/> for <paramref name="owner"/>.</summary>
    public int Cancel(object owner, string name) =>
        entries.RemoveAll(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    /// <summary>Cancels everything pending for <paramref name="owner"/>.</summary>
    public int CancelAll(object owner) => entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    /// <summary>Pending calls.</summary>
    public int Count => entries.Count;

    /// <summary>Runs every call due at <paramref name="now"/>; calls scheduled while running wait for a later pass.</summary>
    public void RunDue(double now, Action<Exception>? onError = null)
    {
        var due = entries.Where(e => e.DueTime <= now).OrderBy(e => e.DueTime).ThenBy(e => e.Sequence).ToList();
        foreach (var e in due)
        {
            // A call cancelled by an earlier one in this pass must not run.
            if (!entries.Remove(e))
            {
                continue;
            }

            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                onError?.Invoke(ex);
            }
        }
    }

    private sealed record Entry(object Owner, string Name, double DueTime, long Sequence, Action Action);
}
