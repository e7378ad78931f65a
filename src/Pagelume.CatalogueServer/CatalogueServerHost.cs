using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Pagelume.CatalogueServer.Faults;

namespace Pagelume.CatalogueServer;

/// <summary>
/// The catalogue server running inside another process (the app, a test), on 127.0.0.1.
/// </summary>
public sealed class CatalogueServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private CatalogueServerHost(WebApplication app, Uri baseAddress, FaultOptions faults, string catalogueDir)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Faults = faults;
        CatalogueDirectory = catalogueDir;
    }

    /// <summary>Scheme, host and port, ending in "/" (for example http://127.0.0.1:40123/).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The fault rules; change them at any time.</summary>
    public FaultOptions Faults { get; }

    public string CatalogueDirectory { get; }

    /// <summary>Starts serving <paramref name="catalogueDir"/>; port 0 picks a free port.</summary>
    public static async Task<CatalogueServerHost> StartAsync(string catalogueDir, int port = 0,
        FaultOptions? faults = null, Action<string>? log = null)
    {
        faults ??= new FaultOptions();
        var app = CatalogueServerApp.Build(catalogueDir, port, faults, log ?? (_ => { }));
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var bound = addresses?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("catalogue server bound no address");
        var uri = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        var baseAddress = new Uri($"http://127.0.0.1:{uri.Port}/");
        return new CatalogueServerHost(app, baseAddress, faults, Path.GetFullPath(catalogueDir));
    }

    /// <summary>
    /// Starts on <paramref name="preferredPort"/>, or on a free port when that one is taken. Content
    /// addresses stored before (the starter database's, made on one base address) stay valid
    /// whenever the preferred port can be had.
    /// </summary>
    public static async Task<CatalogueServerHost> StartOnPreferredPortAsync(string catalogueDir, int preferredPort,
        FaultOptions? faults = null, Action<string>? log = null)
    {
        try
        {
            return await StartAsync(catalogueDir, preferredPort, faults, log);
        }
        catch (IOException e)
        {
            log?.Invoke($"catalogue server: port {preferredPort} is taken ({e.Message}); using a free port");
            return await StartAsync(catalogueDir, 0, faults, log);
        }
    }

    /// <summary>Stops serving; stalled requests are ended. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
