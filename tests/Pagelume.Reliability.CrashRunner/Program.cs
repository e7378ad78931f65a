using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;
using Pagelume.Engine.UI;

namespace Pagelume.Reliability.CrashRunner;

/// <summary>
/// The app on the headless host from a cold start to a downloaded book, for the crash-safety test
/// that kills it: loader (first-start installation), shelf (first fill of the book list and its
/// covers), a tap on the book's download button (details merge), the content download. Each phase
/// is announced on standard output as it begins, so the test can kill the process inside it; a
/// rerun on the same data folder must finish the book. Exit 0 with "done" when the book is downloaded.
/// </summary>
public static class Program
{
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(60);

    /// <summary>Arguments: DATA_DIR ASSETS_DIR CATALOGUE_URL BOOK_ID.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: Pagelume.Reliability.CrashRunner DATA_DIR ASSETS_DIR CATALOGUE_URL BOOK_ID");
            return 2;
        }

        var (data, assets, catalogue, bookId) = (args[0], args[1], args[2], args[3]);
        Directory.CreateDirectory(data);
        var services = new Services
        {
            Paths = new AppPaths
            {
                PersistentDataPath = data,
                DataPath = Path.Combine(data, "..", "app"),
                AssetsPath = assets,
                Version = "1.0.0",
            },
            Settings = new JsonFileSettings(Path.Combine(data, "settings.json")),
            Browser = new RecordingBrowser(),
            Display = new DesktopDisplay(),
        };
        var run = new AppRun(new AppOptions { CatalogueBaseAddress = catalogue.TrimEnd('/'), ProbeTimeoutSeconds = 5 }, services);
        AppRun.Current = run;
        pagelumeConstants.Reset();
        using var log = DebugLog.AddSink(line =>
        {
            if (line.StartsWith("Unhandled failure", StringComparison.Ordinal))
            {
                Console.WriteLine("failure " + line);
            }
        });

        using var host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), services: services);
        UiLayer.Attach(host);
        Say("phase install");
        host.Stage.LoadScreenNow(AppScreens.Loader);
        Run(host, () => host.Stage.Screens.Any(s => s.Name == pagelumeConstants.SCENE_ABOUT && s.IsActivated) && Shelf(host) is not null, "the shelf");

        var shelf = Shelf(host)!;
        host.Step();
        Say("phase fill");
        Run(host, () => Idle(shelf) && shelf.Cells.Any(), "the book list");

        // A first fill fetches the covers one second after it has stored the list.
        host.Advance(1.5);
        Run(host, () => Idle(shelf), "the covers");

        if (!IsDownloaded(bookId))
        {
            Say("phase details");
            var cell = shelf.Cells.FirstOrDefault(c => c.FindChild(ShelfCell.Option)?.GetComponent<ObjectID>()?.objID == bookId);
            if (cell?.FindChild(ShelfCell.Option)?.GetComponent<Button>() is { } option)
            {
                // The tap a reader makes on "Free Download".
                option.Click();
            }
            else
            {
                shelf.UpdateDatabaseThenDownload(bookId, cell, false);
            }

            var downloading = false;
            Run(host, () =>
            {
                if (!downloading && !pagelumeConstants.isCurrentlyUpdatingData && pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT > 0)
                {
                    downloading = true;
                    Say("phase download");
                }

                return IsDownloaded(bookId) || (Idle(shelf) && shelf.sceneLoadingPanel?.ActiveSelf == true && !pagelumeConstants.isCurrentlyUpdatingData);
            }, "the download");
        }

        if (!IsDownloaded(bookId))
        {
            Say("incomplete " + (shelf.sceneLoadingText?.Content ?? ""));
            return 1;
        }

        Say("done");
        return 0;
    }

    private static aboutPageManagerScript? Shelf(HeadlessHost host) =>
        host.Stage.LiveObjects().Select(o => o.GetComponent<aboutPageManagerScript>()).FirstOrDefault(s => s is not null && s.Enabled && !s.IsDestroyed);

    private static bool Idle(aboutPageManagerScript shelf) =>
        shelf.loadingPanelObj?.ActiveSelf != true && pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT <= 0;

    private static bool IsDownloaded(string bookId)
    {
        using var db = new DataService(pagelumeConstants.DATABASE_AR);
        return db.getBookExist(bookId).LastOrDefault()?.isDownloadedAllData == "1";
    }

    private static void Run(HeadlessHost host, Func<bool> until, string what) => host.StepUntilReal(until, PhaseLimit, what);

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
