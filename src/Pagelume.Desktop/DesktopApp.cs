using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.CatalogueServer;
using Pagelume.Desktop.Options;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.Timing;

namespace Pagelume.Desktop;

/// <summary>Sets the app up from its options and runs it in a window or headless.</summary>
public static class DesktopApp
{
    /// <summary>The port the bundled sample catalogue is served on when it is free.</summary>
    public const int SampleCataloguePort = 5080;

    /// <summary>Runs until the window closes or the quit time is reached; returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        var version = AppPaths.VersionOf(typeof(DesktopApp).Assembly);
        var dataDir = options.DataDir ?? AppPaths.DefaultPersistentDataPath();
        var install = AppContext.BaseDirectory;
        var paths = new AppPaths
        {
            PersistentDataPath = dataDir,
            DataPath = install,
            AssetsPath = options.AssetsDir ?? Path.Combine(install, "assets"),
            Version = version,
        };

        if (!options.Headless && !RaylibWindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("pagelume: no display to open a window on. Run it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }

        using var services = DesktopServices.Install(paths, consoleLog: options.Verbose);
        DebugLog.Write("Pagelume " + version + " starting; data in " + dataDir);

        // Downloads cut by a killed run wait in the downloads folder to be resumed; only stale ones
        // go, and nothing outside that folder (a catalogue file may look like a temp name).
        var swept = Pagelume.App.catalogue.IncomingFiles.Sweep(dataDir, Pagelume.App.catalogue.IncomingFiles.KeepPartials);
        if (swept > 0)
        {
            DebugLog.Write("Removed " + swept + " unfinished download file(s) left by an earlier run");
        }
        if (options.ImportFile is { } bookFile)
        {
            var imported = Pagelume.App.content.transfer.BookImporter.Import(bookFile);
            (imported.Imported ? Console.Out : Console.Error).WriteLine("pagelume: " + imported.Message);
            if (!imported.Imported)
            {
                return 1;
            }
        }

        CatalogueServerHost? server = null;
        try
        {
            server = ConfigureCatalogue(options, install);
            CameraSettings.Source = options.Camera;
            var registry = AppScreens.Register(new ScreenRegistry());
            return options.Headless ? RunHeadless(registry, options) : RunWindow(registry, options);
        }
        finally
        {
            server?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static CatalogueServerHost? ConfigureCatalogue(DesktopOptions options, string install)
    {
        CatalogueServerHost? server = null;
        string baseAddress;
        if (options.Catalogue is { } url)
        {
            baseAddress = url.ToString().TrimEnd('/');
        }
        else
        {
            // No catalogue configured: serve the bundled sample catalogue on loopback, so a first
            // run works offline, downloads included. The starter database names port 5080 in its
            // addresses, so take it when it is free.
            var folder = Path.Combine(install, "catalogue");
            server = CatalogueServerHost.StartOnPreferredPortAsync(folder, SampleCataloguePort, null, DebugLog.Write).GetAwaiter().GetResult();
            baseAddress = server.BaseAddress.ToString().TrimEnd('/');
            DebugLog.Write("Serving the sample catalogue at " + baseAddress);
        }

        AppConfig.CatalogueBaseAddress = baseAddress;
        if (options.Probe is { } probe)
        {
            AppConfig.ProbeUrl = probe.ToString();
        }

        if (options.LanguageSite is { } site)
        {
            AppConfig.LanguageSiteUrl = site.ToString();
        }

        AppConfig.UiLanguage = options.UiLanguage;

        return server;
    }

    private static int RunWindow(ScreenRegistry registry, DesktopOptions options)
    {
        using var host = new RaylibWindowHost(registry, DesktopWindow.Options(options));
        host.Stage.LoadScreenNow(AppScreens.Loader);
        var shots = options.ScreenshotDir is { } dir ? new ScreenshotTaker(dir) : null;
        var clock = new StopwatchClock();
        var ready = new ShelfReadyLog();
        var end = options.QuitAfter > 0 ? options.QuitAfter : double.PositiveInfinity;
        while (!host.CloseRequested && clock.Now < end)
        {
            if (shots is not null && shots.Due(host.Stage))
            {
                host.TakeScreenshot(shots.NextPath(host.Stage));
            }
            else
            {
                host.RunFrame();
            }

            ready.AfterFrame(host.Stage);
        }

        if (options.WindowWidth == 0)
        {
            DesktopWindow.Remember(host);
        }

        return 0;
    }

    private static int RunHeadless(ScreenRegistry registry, DesktopOptions options)
    {
        var clock = new StopwatchClock();
        var host = new EngineHost(clock, registry, new ScriptedInput(), null);
        host.Stage.LoadScreenNow(AppScreens.Loader);
        var end = options.QuitAfter > 0 ? options.QuitAfter : double.PositiveInfinity;
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        var ready = new ShelfReadyLog();
        while (!stop.IsSet && clock.Now < end)
        {
            var start = clock.Now;
            host.RunFrame();
            ready.AfterFrame(host.Stage);
            var spare = (1.0 / 60) - (clock.Now - start);
            if (spare > 0)
            {
                stop.Wait(TimeSpan.FromSeconds(spare));
            }
        }

        return 0;
    }
}
