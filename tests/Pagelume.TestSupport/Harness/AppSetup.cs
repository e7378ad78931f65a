using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.CatalogueServer;
using Pagelume.Engine.Hosting;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// The app harness over the sample catalogue, for the roads that run the app as a reader would: a
/// fresh device with the app's own starter assets, a copy of the sample catalogue served by the real
/// catalogue server on loopback, and a run of the app pointed at it. Its host is the harness's
/// headless one; a window test brings its own host over the same services and run.
/// </summary>
public sealed class AppSetup : IAsyncDisposable
{
    private AppSetup(AppHarness harness, SampleCatalogue catalogue, string catalogueRoot)
    {
        Harness = harness;
        Catalogue = catalogue;
        this.catalogueRoot = catalogueRoot;
    }

    private readonly string catalogueRoot;

    /// <summary>The device, the run, the server and the headless host.</summary>
    public AppHarness Harness { get; }

    /// <summary>The temp folder the device lives in.</summary>
    public string Root => Harness.Root;

    /// <summary>The catalogue the server serves.</summary>
    public SampleCatalogue Catalogue { get; }

    public CatalogueServerHost Server => Harness.Server!;

    /// <summary>The run the app's screens are registered with.</summary>
    public AppRun Run => Harness.Run;

    /// <summary>The camera the camera screen opens with next time.</summary>
    public CameraOptions Camera
    {
        get => Harness.Camera;
        set => Harness.Camera = value;
    }

    /// <summary>Paths, stored settings and the recording audio output of the device.</summary>
    public HeadlessServices Services => Harness.Services;

    /// <summary>The content root: the persistent data folder on this (device) platform.</summary>
    public string ContentRoot => ContentFiles.ContentRoot;

    /// <summary>The local database file.</summary>
    public string Database => Harness.Database;

    /// <summary>Starts a set-up and makes its run the caller's.</summary>
    public static AppSetup Start()
    {
        var setup = StartAsync().GetAwaiter().GetResult();
        setup.Harness.Activate();
        pagelumeConstants.Reset();
        return setup;
    }

    /// <summary>Starts the catalogue server over a fresh copy of the sample catalogue and sets the device up.</summary>
    public static async Task<AppSetup> StartAsync()
    {
        var catalogueRoot = Path.Combine(Path.GetTempPath(), "pagelume-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        var catalogue = SampleCatalogue.CopyTo(Path.Combine(catalogueRoot, "catalogue"));
        // The virtual page camera films the selected book's pages; a fixed seed gives the same desk each run.
        var options = new AppOptions { ProbeTimeoutSeconds = 2, Camera = new CameraOptions { Seed = 3 } };
        var harness = await AppHarness.StartAsync(catalogue.Directory, packagedAssets: true, options: options);
        return new AppSetup(harness, catalogue, catalogueRoot);
    }

    /// <summary>Rows of a query on the local database.</summary>
    public List<T> Query<T>(string sql, params object?[] args)
        where T : new() => Harness.Query<T>(sql, args);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await Harness.DisposeAsync();
        try
        {
            Directory.Delete(catalogueRoot, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
