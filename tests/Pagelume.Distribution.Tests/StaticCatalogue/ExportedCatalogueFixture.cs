/*
 * Exports the sample catalogue, serves it through nginx and starts the project's own server on the
 * same source folder, so that tests can compare the two.
 */
using Pagelume.Authoring.Export;
using Pagelume.CatalogueServer;
using Pagelume.Distribution.Tests.Harness;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.StaticCatalogue;

/// <summary>The sample catalogue exported for nginx on a free loopback port and served there, beside the project's own server.</summary>
public sealed class ExportedCatalogueFixture : IAsyncLifetime
{
    private readonly TempFolder temp = new("pagelume-nginx");

    public NginxServer Nginx { get; private set; } = null!;

    public CatalogueServerHost Server { get; private set; } = null!;

    public string ExportRoot => temp.Sub("export");

    public async Task InitializeAsync()
    {
        // The port is picked first because the export is given the full address that nginx must
        // then listen on.
        var port = NginxServer.FreePort();
        StaticExport.Export(SampleCatalogue.ShippedFolder, ExportRoot, new Uri("http://127.0.0.1:" + port + "/"));
        Nginx = NginxServer.Start(ExportRoot, port, temp.Path);
        Server = await CatalogueServerHost.StartAsync(SampleCatalogue.ShippedFolder, 0);
    }

    public async Task DisposeAsync()
    {
        // Both servers stay null until InitializeAsync assigns them.
        Nginx?.Dispose();
        if (Server is not null)
        {
            await Server.StopAsync();
        }

        // The folder goes last, since nginx runs from a prefix inside it.
        temp.Dispose();
    }
}
