using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.CatalogueServer;
using Pagelume.Engine.Hosting;
using SQLite;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// Everything a run of the app needs apart from its host: a temp folder with a fresh device (data
/// folder, stored settings, recording audio), the app's own starter assets, a copy of the sample
/// catalogue served by the real catalogue server on loopback, and a run of the app pointed at it. The
/// app's shared state is reset when it starts and when it ends.
/// </summary>
public sealed class AppSetup : IAsyncDisposable
{
    private AppSetup(string root, SampleCatalogue catalogue, CatalogueServerHost server)
    {
        Root = root;
        Catalogue = catalogue;
        Server = server;
        Services = HeadlessServices.Create(Path.Combine(root, "device"));
        if (!StarterAssets.InstallPackaged(Services.Paths.AssetsPath))
        {
            throw new InvalidOperationException("The app's starter assets are not in the source tree");
        }

        // The virtual page camera films the selected book's pages; a fixed seed gives the same desk each run.
        Run = new AppRun(new AppOptions
        {
            CatalogueBaseAddress = server.BaseAddress.ToString().TrimEnd('/'),
            ProbeTimeoutSeconds = 2,
            Camera = new CameraOptions { Seed = 3 },
        }, Services.Services);
    }

    /// <summary>The temp folder everything lives in.</summary>
    public string Root { get; }

    /// <summary>The catalogue the server serves.</summary>
    public SampleCatalogue Catalogue { get; }

    public CatalogueServerHost Server { get; }

    /// <summary>The run the app's screens are registered with.</summary>
    public AppRun Run { get; }

    /// <summary>The camera the camera screen opens with next time.</summary>
    public CameraOptions Camera
    {
        get => Run.Options.Camera;
        set => Run.Options = Run.Options with { Camera = value };
    }

    /// <summary>Paths, stored settings and the recording audio output of the device.</summary>
    public HeadlessServices Services { get; }

    /// <summary>The content root: the persistent data folder on this (device) platform.</summary>
    public string ContentRoot => ContentFiles.ContentRoot;

    /// <summary>The local database file.</summary>
    public string Database => Path.Combine(Services.Paths.PersistentDataPath, pagelumeConstants.DATABASE_AR);

    /// <summary>
    /// <see cref="StartAsync"/> from a test that does not await: the run is the caller's from here on,
    /// with the shared state as a new process has it.
    /// </summary>
    public static AppSetup Start()
    {
        var setup = StartAsync().GetAwaiter().GetResult();
        AppRun.Current = setup.Run;
        pagelumeConstants.Reset();
        return setup;
    }

    /// <summary>Starts the catalogue server over a fresh copy of the sample catalogue and sets the device up.</summary>
    public static async Task<AppSetup> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "pagelume-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        var catalogue = SampleCatalogue.CopyTo(Path.Combine(root, "catalogue"));
        // Any free port: a listed book's row follows the server's addresses once the shelf has checked for updates.
        var server = await CatalogueServerHost.StartAsync(catalogue.Directory, 0);
        try
        {
            return new AppSetup(root, catalogue, server);
        }
        catch
        {
            await server.StopAsync();
            throw;
        }
    }

    /// <summary>Rows of a query on the local database.</summary>
    public List<T> Query<T>(string sql, params object?[] args)
        where T : new()
    {
        using var c = new SQLiteConnection(Database, SQLiteOpenFlags.ReadOnly);
        return c.Query<T>(sql, args);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        Run.Dispose();
        pagelumeConstants.Reset();

        // Pooled SQLite handles go with their finalisers; the folder can go after.
        GC.Collect();
        GC.WaitForPendingFinalizers();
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
}
