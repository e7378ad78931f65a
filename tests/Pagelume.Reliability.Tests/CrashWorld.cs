using System.Diagnostics;
using Pagelume.CatalogueServer;

namespace Pagelume.Reliability.Tests;

/// <summary>
/// The crash test's shared parts: the catalogue and assets, the catalogue server on loopback, and
/// how long each phase of an undisturbed run takes (measured once), so kills land inside phases.
/// </summary>
public sealed class CrashWorld : IAsyncLifetime
{
    /// <summary>The phases the runner announces, in order.</summary>
    public static readonly string[] Phases = ["install", "fill", "details", "download"];

    private CatalogueServerHost? server;

    /// <summary>Catalogue, assets and expected files.</summary>
    public CrashCatalogue Catalogue { get; } = new();

    /// <summary>The server's base address.</summary>
    public string Address => server?.BaseAddress.ToString() ?? throw new InvalidOperationException("server not started");

    /// <summary>Seconds each phase took in the undisturbed run.</summary>
    public Dictionary<string, double> PhaseSeconds { get; } = new(StringComparer.Ordinal);

    /// <summary>A fresh data folder for one run.</summary>
    public static string NewDataDir() =>
        Path.Combine(Path.GetTempPath(), "pagelume-crash-" + Guid.NewGuid().ToString("N")[..10], "data");

    /// <summary>Starts the runner on <paramref name="dataDir"/>.</summary>
    public ChildRun StartRunner(string dataDir) =>
        ChildRun.Start(RepoPaths.CrashRunner, dataDir, Catalogue.AssetsDir, Address, CrashCatalogue.BookId);

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        server = await CatalogueServerHost.StartAsync(Catalogue.CatalogueDir, 0);
        var dir = NewDataDir();
        try
        {
            using var run = StartRunner(dir);
            var clock = Stopwatch.StartNew();
            var seen = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var marker in Phases.Select(p => "phase " + p).Append("done"))
            {
                if (!run.WaitForLine(marker, TimeSpan.FromSeconds(90)))
                {
                    throw new InvalidOperationException("the undisturbed run never said '" + marker + "':\n" + string.Join("\n", run.Lines));
                }

                seen[marker] = clock.Elapsed.TotalSeconds;
            }

            var times = Phases.Select(p => seen["phase " + p]).Append(seen["done"]).ToArray();
            for (var i = 0; i < Phases.Length; i++)
            {
                PhaseSeconds[Phases[i]] = times[i + 1] - times[i];
            }

            if (run.WaitForExit(TimeSpan.FromSeconds(30)) != 0)
            {
                throw new InvalidOperationException("the undisturbed run failed:\n" + string.Join("\n", run.Lines));
            }

            ContentCheck.Complete(dir, Catalogue);
        }
        finally
        {
            DeleteRunFolder(dir);
        }
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.StopAsync();
        }

        Catalogue.Dispose();
    }

    /// <summary>Removes the temp folder of a run.</summary>
    public static void DeleteRunFolder(string dataDir)
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(dataDir)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
