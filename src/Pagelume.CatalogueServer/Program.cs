/*
 * Runs the catalogue server as its own process: the arguments give a folder and a URL, both are
 * checked, and the app is then built, started and awaited until shutdown. Only the URL's port is
 * handed to the app. The exit code is 2 for a bad argument or address, 1 for a missing folder and
 * 0 otherwise.
 */
using System.Net;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;

// Standalone: dotnet run --project src/Pagelume.CatalogueServer -- --catalogue samples/catalogue --urls http://127.0.0.1:5080
var catalogue = "samples/catalogue";
var url = "http://127.0.0.1:5080";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a following value the guard fails, and the option falls through to the
        // unknown-argument case.
        case "--catalogue" when i + 1 < args.Length:
            catalogue = args[++i];
            break;
        case "--urls" when i + 1 < args.Length:
            url = args[++i].Split(';')[0];
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: Pagelume.CatalogueServer [--catalogue DIR] [--urls http://127.0.0.1:PORT]");
            return 0;
        default:
            Console.Error.WriteLine("unknown argument: " + args[i]);
            return 2;
    }
}
if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
    || !(uri.IsLoopback && (uri.Host == "localhost" || IPAddress.TryParse(uri.Host, out var ip) && ip.Equals(IPAddress.Loopback))))
{
    Console.Error.WriteLine("--urls must be http://127.0.0.1:PORT (the server binds to 127.0.0.1 only): " + url);
    return 2;
}
if (!Directory.Exists(catalogue))
{
    Console.Error.WriteLine("catalogue folder not found: " + Path.GetFullPath(catalogue));
    return 1;
}
var app = CatalogueServerApp.Build(catalogue, uri.Port, new FaultOptions(), Console.WriteLine, consoleLogging: true);
await app.StartAsync();
Console.WriteLine($"Pagelume catalogue server: {string.Join(", ", app.Urls)} serving {Path.GetFullPath(catalogue)}");
await app.WaitForShutdownAsync();
return 0;
