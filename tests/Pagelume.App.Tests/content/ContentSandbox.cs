using System.Collections.Concurrent;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.Tests.content;

/// <summary>
/// A fresh app installation in a temp folder: persistent data folder, install folder with its
/// assets, stored settings, the start-of-run flags, and the debug log lines written meanwhile.
/// </summary>
public sealed class ContentSandbox : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly IDisposable sink;

    /// <summary>
    /// A fresh installation. With <paramref name="freshSharedState"/> the app's process-wide state is
    /// reset as a new process has it; a test that never touches that state passes false, so it can run
    /// beside the tests that do.
    /// </summary>
    public ContentSandbox(string version = "1.0.0", int platformCode = 1, bool freshSharedState = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelume-test-" + Guid.NewGuid().ToString("N")[..10]);
        Persistent = Path.Combine(Root, "persistent");
        Install = Path.Combine(Root, "install");
        Assets = Path.Combine(Install, "assets");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Assets);
        Version = version;
        Settings = new JsonFileSettings(Path.Combine(Root, "settings.json"));
        Services = new Services
        {
            Paths = new AppPaths
            {
                PersistentDataPath = Persistent,
                DataPath = Install,
                AssetsPath = Assets,
                PlatformCode = platformCode,
                Version = version,
            },
            Settings = Settings,
        };
        AppRun.Current = new AppRun(new AppOptions(), Services);
        if (freshSharedState)
        {
            pagelumeConstants.Reset();
        }

        // Only the lines of this installation's flow, not those of a test running beside it.
        var scope = DebugLog.Scope ?? new LogScope();
        scope.Enter();
        sink = DebugLog.AddSink(lines.Enqueue, scope);
    }

    public string Root { get; }

    /// <summary>The installation's services, also the ambient run's in the flow that made it.</summary>
    public Services Services { get; }

    public string Persistent { get; }

    public string Install { get; }

    public string Assets { get; }

    public string Version { get; }

    public JsonFileSettings Settings { get; }

    public string LocalDatabase => Path.Combine(Persistent, pagelumeConstants.DATABASE_AR);

    public string PackagedDatabase => Path.Combine(Assets, pagelumeConstants.DATABASE_AR);

    public string PackagedArchive => Path.Combine(Assets, DataService.StarterArchiveName);

    /// <summary>
    /// Copies the queue at each read; a list taken earlier does not grow.
    /// </summary>
    public IReadOnlyList<string> Log => [.. lines];

    /// <summary>What a restart of the app resets: a new run, the shared state as a new process has it.</summary>
    public static void NewRun()
    {
        AppRun.Current = new AppRun(AppRun.Current.Options, AppRun.Current.Services);
        pagelumeConstants.Reset();
    }

    public DataService Open() => new(pagelumeConstants.DATABASE_AR);

    public void Dispose()
    {
        sink.Dispose();
        try
        {
            // A file that cannot be deleted must not turn a passed test into a failed one, so an
            // IOException is dropped.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
