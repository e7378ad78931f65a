using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pagelume.CatalogueServer.Catalogue;
using Pagelume.CatalogueServer.Faults;

namespace Pagelume.CatalogueServer;

/// <summary>Builds the web application that serves one catalogue folder on a loopback port.</summary>
public static class CatalogueServerApp
{
    /// <param name="catalogueDir">The catalogue folder (holding catalogue.json and files/).</param>
    /// <param name="port">Loopback port; 0 picks a free one.</param>
    /// <param name="faults">Fault rules, or none.</param>
    /// <param name="log">Where the server's own lines go (refused paths, injected faults, errors).</param>
    /// <param name="consoleLogging">Also let the framework log warnings to the console.</param>
    public static WebApplication Build(string catalogueDir, int port, FaultOptions faults, Action<string> log,
        bool consoleLogging = false)
    {
        if (!Directory.Exists(catalogueDir))
        {
            throw new DirectoryNotFoundException("catalogue folder not found: " + catalogueDir);
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = Path.GetFullPath(catalogueDir),
        });
        builder.Logging.ClearProviders();
        if (consoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        var store = new CatalogueStore(catalogueDir);
        app.UseMiddleware<FaultMiddleware>(faults, log);
        CatalogueEndpoints.Map(app, store, log);
        return app;
    }
}
