using Pagelume.Engine.Platform;

namespace Pagelume.App.run;

/// <summary>
/// One run of the app: its options, its platform services and what the run keeps while it lasts.
/// The program (or a test) makes one, registers the screens with it, hands the same services to the
/// host, and makes it <see cref="Current"/> before the first screen loads.
/// </summary>
/// <remarks>
/// <see cref="Current"/> is the app's one ambient value. It flows with the execution context: into
/// awaits, tasks and threads started after it was set, never back out of an async method that set it,
/// and never into another test's flow. Code that is handed the run (the screens) uses what it was
/// handed (a behaviour its stage's services); only code whose signature leaves no room for it (the
/// database service's constructor, the content-file helpers, the reachability probe, the interface
/// texts) reads <see cref="Current"/>.
/// </remarks>
public sealed class AppRun : IDisposable
{
    private static readonly AsyncLocal<AppRun?> Ambient = new();

    private readonly Dictionary<Type, object> kept = [];

    /// <summary>A run with <paramref name="options"/> over <paramref name="services"/> (none given: each throws when used, sound is silent).</summary>
    public AppRun(AppOptions options, Services? services = null)
    {
        Options = options;
        Services = services ?? new Services();
    }

    /// <summary>The run of this flow; set by the host before the first screen loads.</summary>
    public static AppRun Current
    {
        get => Ambient.Value ?? throw new InvalidOperationException("No app run is set up: the host sets AppRun.Current before the first screen loads.");
        set => Ambient.Value = value;
    }

    /// <summary>Whether this flow has a run.</summary>
    public static bool HasCurrent => Ambient.Value is not null;

    /// <summary>
    /// The run's options. Replaced as a whole, never edited in place: a program that re-reads its
    /// settings, or a test that takes the network away.
    /// </summary>
    public AppOptions Options { get; set; }

    /// <summary>The run's platform services: the same ones its host hands its stage.</summary>
    public Services Services { get; }

    /// <summary>Set once the first open of the database has waited out a lock, so later opens wait less.</summary>
    internal bool BusyWaitSpent { get; set; }

    /// <summary>
    /// The run's one <typeparamref name="T"/>: made by <paramref name="make"/> at the first ask, the same
    /// one after, until the run ends (what screens share for a run without it living in a static).
    /// </summary>
    public T Keep<T>(Func<T> make)
        where T : class
    {
        lock (kept)
        {
            if (!kept.TryGetValue(typeof(T), out var value))
            {
                kept[typeof(T)] = value = make();
            }

            return (T)value;
        }
    }

    /// <summary>Ends the run: what it kept and can be closed is closed.</summary>
    public void Dispose()
    {
        List<object> ending;
        lock (kept)
        {
            ending = [.. kept.Values];
            kept.Clear();
        }

        foreach (var d in ending.OfType<IDisposable>())
        {
            d.Dispose();
        }
    }
}
