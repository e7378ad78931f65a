using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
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

        var command = options.Command is not null;
        if (!command && !options.Headless && !RaylibWindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("pagelume: no display to open a window on. Run it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }

        using var stop = new StopSignals();
        using var folderLock = DataFolderLock.TryTake(dataDir);
        if (folderLock is null)
        {
            Console.Error.WriteLine("pagelume: " + DataFolderLock.AlreadyRunning(dataDir));
            return 1;
        }

        // A command's standard output carries only its JSON lines; the log still goes to its file.
        var output = Console.Out;
        if (command)
        {
            Console.SetOut(TextWriter.Null);
        }

        using var services = DesktopServices.Create(paths, consoleLog: options.Verbose && !command, withAudio: !command);
        DebugLog.Write("Pagelume " + version + " starting; data in " + dataDir);

        // Downloads cut by a killed run wait in the downloads folder to be resumed; only stale ones
        // go, and nothing outside that folder (a catalogue file may look like a temp name).
        var swept = Pagelume.App.catalogue.IncomingFiles.Sweep(dataDir, Pagelume.App.catalogue.IncomingFiles.KeepPartials);
        if (swept > 0)
        {
            DebugLog.Write("Removed " + swept + " unfinished download file(s) left by an earlier run");
        }
        CatalogueServerHost? server = null;
        try
        {
            // The run is set before anything of the app works: the import below already opens the database.
            server = StartSampleCatalogue(options, install);
            using var run = new AppRun(AppOptionsOf(options, server), services.Services);
            AppRun.Current = run;
            pagelumeConstants.Reset();
            if (options.ImportFile is { } bookFile)
            {
                var imported = Pagelume.App.content.transfer.BookImporter.Import(bookFile);
                (imported.Imported ? Console.Out : Console.Error).WriteLine("pagelume: " + imported.Message);
                if (!imported.Imported)
                {
                    return 1;
                }
            }

            var registry = AppScreens.Register(new ScreenRegistry(), run);
            if (command)
            {
                return ShelfCommands.Run(registry, services.Services, options, stop, output, Console.Error);
            }

            return options.Headless ? RunHeadless(registry, services.Services, options, stop) : RunWindow(registry, services.Services, options, stop);
        }
        finally
        {
            // After a stop signal the server gets a moment to end its requests, not its full time-out.
            var stopping = server?.StopAsync();
            if (stopping is not null && !stopping.Wait(stop.IsSet ? StopSignals.Grace / 2 : Timeout.InfiniteTimeSpan))
            {
                DebugLog.Write("The sample catalogue server did not stop in time");
            }

            if (command)
            {
                Console.SetOut(output);
            }
        }
    }

    // No catalogue configured: serve the bundled sample catalogue on loopback, so a first run
    // works offline, downloads included. The starter database names port 5080 in its addresses,
    // so take it when it is free.
    private static CatalogueServerHost? StartSampleCatalogue(DesktopOptions options, string install)
    {
        if (options.Catalogue is not null)
        {
            return null;
        }

        var folder = Path.Combine(install, "catalogue");
        var server = CatalogueServerHost.StartOnPreferredPortAsync(folder, SampleCataloguePort, null, DebugLog.Write).GetAwaiter().GetResult();
        DebugLog.Write("Serving the sample catalogue at " + server.BaseAddress.ToString().TrimEnd('/'));
        return server;
    }

    /// <summary>The app's options from the program's, with the sample catalogue's address when one is served.</summary>
    public static AppOptions AppOptionsOf(DesktopOptions options, CatalogueServerHost? sampleCatalogue) => new()
    {
        CatalogueBaseAddress = (options.Catalogue ?? sampleCatalogue?.BaseAddress)?.ToString().TrimEnd('/') ?? AppOptions.DefaultCatalogue,
        Probe = options.Probe?.ToString(),
        LanguageSite = options.LanguageSite?.ToString(),
        UiLanguage = options.UiLanguage,
        Camera = new CameraOptions { Source = options.Camera, RecordPath = options.Record },
        Microphone = options.Microphone,
    };

    private static int RunWindow(ScreenRegistry registry, Services services, DesktopOptions options, StopSignals stop)
    {
        using var host = new RaylibWindowHost(registry, DesktopWindow.Options(options, services.Settings), services);
        host.Stage.LoadScreenNow(AppScreens.Loader);
        var shots = options.ScreenshotDir is { } dir ? new ScreenshotTaker(dir) : null;
        var clock = new StopwatchClock();
        var ready = new ShelfReadyLog();
        var end = options.QuitAfter > 0 ? options.QuitAfter : double.PositiveInfinity;
        while (!host.CloseRequested && clock.Now < end && !stop.IsSet)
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

    private static int RunHeadless(ScreenRegistry registry, Services services, DesktopOptions options, StopSignals stop)
    {
        var clock = new StopwatchClock();
        var host = new EngineHost(clock, registry, new ScriptedInput(), null, services);
        host.Stage.LoadScreenNow(AppScreens.Loader);
        var end = options.QuitAfter > 0 ? options.QuitAfter : double.PositiveInfinity;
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
