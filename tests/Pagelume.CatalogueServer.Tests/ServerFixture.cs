/*
 * Gives each test case its own folder and running server, since xUnit creates the class anew for
 * each case and awaits InitializeAsync before it and DisposeAsync after it.
 */
namespace Pagelume.CatalogueServer.Tests;

/// <summary>A test catalogue served on a free loopback port, with a client on it.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    protected TestCatalogue Catalogue { get; } = new();

    protected CatalogueServerHost Server { get; private set; } = null!;

    protected HttpClient Client { get; private set; } = null!;

    protected List<string> LogLines { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await CatalogueServerHost.StartAsync(Catalogue.Directory, log: line =>
        {
            // Requests can log from several threads and List is not thread-safe, so code that
            // reads LogLines while the server runs needs this lock too.
            lock (LogLines)
            {
                LogLines.Add(line);
            }
        });
        Client = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, when the server no longer reads from it.
        Client.Dispose();
        await Server.StopAsync();
        Catalogue.Dispose();
    }
}
