using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Hosting;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.Bench.Catalogue;

/// <summary>A fresh app data folder on disk with an empty catalogue database of the contract's tables.</summary>
public sealed class Sandbox : IDisposable
{
    public Sandbox()
    {
        // Not under a RAM disk: the commits must reach the disk as they do on a device.
        Root = Path.Combine(Path.GetTempPath(), "pagelume-bench-catalogue-" + Guid.NewGuid().ToString("N")[..8]);
        Services = HeadlessServices.Create(Root);
        AppRun.Current = new AppRun(new AppOptions(), Services.Services);
        StarterAssets.InstallGenerated(Services.Paths.AssetsPath, Services.Paths.Version);
        pagelumeConstants.isAppStart = true;
        using var first = new DataService(pagelumeConstants.DATABASE_AR);
    }

    public string Root { get; }

    public HeadlessServices Services { get; }

    public string Database => Path.Combine(Services.Paths.PersistentDataPath, pagelumeConstants.DATABASE_AR);

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than ending
    /// the benchmark. Other exceptions still get through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
