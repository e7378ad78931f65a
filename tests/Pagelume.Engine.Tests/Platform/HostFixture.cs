using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;

namespace Pagelume.Engine.Tests.Platform;

/// <summary>A headless host on an open empty screen, with headless services in a temp folder.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelume-engine-" + Guid.NewGuid().ToString("N")[..10]);
        Services = HeadlessServices.Create(Root);
        var registry = new ScreenRegistry();
        registry.Register("Test", _ => { });
        Host = new HeadlessHost(registry, Services);
        Screen = Host.Stage.LoadScreenNow("Test");
    }

    /// <summary>The open screen new objects go in.</summary>
    public Screen Screen { get; }

    public string Root { get; }

    public HeadlessServices Services { get; }

    public HeadlessHost Host { get; }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>Runs frames until <paramref name="request"/> is done; worker threads get real time between frames.</summary>
    public void WaitFor(Pagelume.Engine.Platform.Web.WebRequest request) =>
        Host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30), request.Url);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
