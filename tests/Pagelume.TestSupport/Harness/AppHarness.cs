using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using SQLite;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The whole app on the headless host: a temp data folder with its services (paths, stored settings,
/// recording audio and browser, display), the starter assets, the app's screens, and optionally the
/// catalogue server in-process on loopback with fault injection, all under one <see cref="AppRun"/>.
/// The shared app state is reset when it starts and when it ends.
/// </summary>
public sealed class AppHarness : IAsyncDisposable
{
    /// <summary>Real time that web work (requests to the loopback server) may take in a test.</summary>
    public static readonly TimeSpan WebTimeout = TimeSpan.FromSeconds(30);

    private AppHarness(string root, AppOptions options, IEnumerable<string>? standIns)
    {
        Root = root;
        Services = HeadlessServices.Create(root);
        Run = new AppRun(options, Services.Services);
        var registry = AppScreens.Register(new ScreenRegistry(), Run);
        foreach (var name in standIns ?? [])
        {
            // An empty screen of that name: the test follows the road to it, not what it does.
            registry.Register(name, (Screen s) => { _ = new SceneObject(s, name + "StandIn"); });
        }

        Host = new HeadlessHost(registry, Services);
        Renderer = UiLayer.Attach(Host);
    }

    /// <summary>The temp folder everything lives in.</summary>
    public string Root { get; }

    /// <summary>Paths, settings, audio, browser and display of the run.</summary>
    public HeadlessServices Services { get; }

    /// <summary>The run: its options, and what it keeps while it lasts.</summary>
    public AppRun Run { get; }

    /// <summary>The camera the camera screen opens with next time.</summary>
    public CameraOptions Camera
    {
        get => Run.Options.Camera;
        set => Run.Options = Run.Options with { Camera = value };
    }

    /// <summary>The engine.</summary>
    public HeadlessHost Host { get; }

    /// <summary>What the last frame drew.</summary>
    public RecordingRenderer? Renderer { get; }

    /// <summary>The catalogue server, when the harness started one.</summary>
    public CatalogueServerHost? Server { get; private set; }

    /// <summary>The server's fault rules (empty options when there is no server).</summary>
    public FaultOptions Faults => Server?.Faults ?? new FaultOptions();

    /// <summary>The content root: the persistent data folder on this (device) platform.</summary>
    public string ContentRoot
    {
        get
        {
            Activate();
            return ContentFiles.ContentRoot;
        }
    }

    /// <summary>The local database file.</summary>
    public string Database => Path.Combine(Services.Paths.PersistentDataPath, pagelumeConstants.DATABASE_AR);

    /// <summary>Debug log lines written since the harness started.</summary>
    public IReadOnlyList<string> Log => Host.LogLines;

    /// <summary>Name of the screen on show.</summary>
    public string ScreenName => Host.Stage.Screens.LastOrDefault()?.Name ?? "";

    /// <summary>
    /// Starts a harness. With <paramref name="catalogueDir"/> the catalogue server serves it and the
    /// app's addresses point there; without, the catalogue is unreachable. The starter assets are the
    /// generated set unless <paramref name="packagedAssets"/> asks for the app's own (when present);
    /// <paramref name="starterBooks"/> adds rows to the generated database. Screens named in
    /// <paramref name="standIns"/> are replaced by empty ones; <paramref name="options"/> are the run's
    /// (their catalogue address is the harness's). The caller's flow sees the harness's run from here on.
    /// </summary>
    public static Task<AppHarness> StartAsync(string? catalogueDir = null, FaultOptions? faults = null,
        bool packagedAssets = false, Action<SQLiteConnection>? starterBooks = null, IEnumerable<string>? standIns = null,
        AppOptions? options = null)
    {
        // Not async itself: the run set here must stay set in the caller's flow after the await.
        var h = new AppHarness(Path.Combine(Path.GetTempPath(), "pagelume-app-" + Guid.NewGuid().ToString("N")[..10]),
            options ?? new AppOptions { ProbeTimeoutSeconds = 2 }, standIns);
        h.Activate();
        return h.SetUpAsync(catalogueDir, faults, packagedAssets, starterBooks);
    }

    private async Task<AppHarness> SetUpAsync(string? catalogueDir, FaultOptions? faults, bool packagedAssets, Action<SQLiteConnection>? starterBooks)
    {
        var h = this;
        try
        {
            if (!(packagedAssets && StarterAssets.InstallPackaged(h.Services.Paths.AssetsPath)))
            {
                StarterAssets.InstallGenerated(h.Services.Paths.AssetsPath, h.Services.Paths.Version, starterBooks);
            }

            if (catalogueDir is not null)
            {
                h.Server = await CatalogueServerHost.StartAsync(catalogueDir, 0, faults ?? new FaultOptions());
                h.PointAt(h.Server.BaseAddress.ToString());
            }
            else
            {
                h.PointAt(DeadAddress());
            }
        }
        catch
        {
            await h.DisposeAsync();
            throw;
        }

        h.Activate();
        return h;
    }

    /// <summary>
    /// Makes this harness's run (its options and services) the ambient one of the calling flow, for
    /// the app's helpers that read it there, and its host's log scope that of the flow. Setting it inside an async method does not reach its
    /// caller, so the harness's own calls set it again.
    /// </summary>
    public void Activate()
    {
        AppRun.Current = Run;
        Host.LogScope.Enter();
    }

    /// <summary>Points the app's catalogue, probe and site addresses at <paramref name="baseAddress"/> and resets the app state.</summary>
    public void PointAt(string baseAddress)
    {
        Run.Options = Run.Options with { CatalogueBaseAddress = baseAddress.TrimEnd('/'), Probe = null, LanguageSite = null };
        AppRun.Current = Run;
        pagelumeConstants.Reset();
    }

    /// <summary>Makes the network unreachable (true) or brings the server back (false), keeping the app state.</summary>
    public void SetOffline(bool offline)
    {
        var target = offline || Server is null ? DeadAddress() : Server.BaseAddress.ToString().TrimEnd('/');
        Run.Options = Run.Options with { CatalogueBaseAddress = target, Probe = target + "/" };
        pagelumeConstants.API_GET_ALL_BOOK = target + "/VarnokMediaPlayer/api.php";
        pagelumeConstants.API_GET_BOOK_DETAILS = pagelumeConstants.API_GET_ALL_BOOK + "?book=";
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string DeadAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>Loads <paramref name="screen"/> in place of every open one and runs its first frame (creation steps).</summary>
    public void Open(string screen)
    {
        Activate();
        Host.Stage.LoadScreenNow(screen);
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, letting web requests finish in real time.</summary>
    public int WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        Activate();
        return Host.StepUntilReal(condition, timeout ?? WebTimeout, what);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed, waiting for web work in real time meanwhile.</summary>
    public void Pass(double seconds)
    {
        Activate();
        var end = Host.ManualClock.Now + seconds;
        Host.StepUntilReal(() => Host.ManualClock.Now >= end, WebTimeout, seconds + " s of app time");
    }

    /// <summary>Clicks the active object called <paramref name="name"/> through the pointer.</summary>
    public void Click(string name)
    {
        Activate();
        Host.Click(name);
    }

    /// <summary>Clicks <paramref name="target"/> through the pointer, scrolling nothing: it must be on screen.</summary>
    public void Click(SceneObject target)
    {
        Activate();
        Host.Click(target);
    }

    /// <summary>Presses a button from code (also one scrolled out of view) and runs a frame.</summary>
    public void Press(SceneObject target)
    {
        Activate();
        (target.GetComponent<Button>() ?? throw new InvalidOperationException(target.Name + " is no button")).Click();
        Host.Step();
    }

    /// <summary>Whether the object called <paramref name="name"/> is active in the open screens.</summary>
    public bool IsShown(string name) => Host.Stage.FindByName(name) is not null;

    /// <summary>The text of the label called <paramref name="name"/>.</summary>
    public string TextOf(string name) =>
        Host.Stage.LiveObjects().FirstOrDefault(o => o.Name == name)?.GetComponent<Text>()?.Content ?? "";

    /// <summary>Opens the local database (it must exist).</summary>
    public SQLiteConnection OpenDatabase() => new(Database, SQLiteOpenFlags.ReadWrite);

    /// <summary>Rows of a query on the local database.</summary>
    public List<T> Query<T>(string sql, params object?[] args)
        where T : new()
    {
        using var c = OpenDatabase();
        return c.Query<T>(sql, args);
    }

    /// <summary>Runs one statement on the local database.</summary>
    public void Execute(string sql, params object?[] args)
    {
        using var c = OpenDatabase();
        c.Execute(sql, args);
    }

    /// <summary>Puts a window size on the host (the UI lays out for it).</summary>
    public void SetWindow(int width, int height) => Host.ScriptedInput.WindowSize = new Vector2(width, height);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // The screen's tasks and connections end with it before its folder goes; a host that never
        // showed a screen (a window test drives its own) has nothing to end.
        Activate();
        if (Host.Stage.Screens.Count > 0)
        {
            Host.Stage.LoadScreenNow(AppScreens.Loader);
        }

        Host.Dispose();
        if (Server is not null)
        {
            await Server.StopAsync();
        }

        Run.Dispose();
        pagelumeConstants.Reset();
        SqliteConnectionPoolClear();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void SqliteConnectionPoolClear() => GC.Collect();
}
