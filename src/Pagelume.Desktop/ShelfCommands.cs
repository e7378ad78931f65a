using System.Text.Json.Nodes;
using Pagelume.App;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.Desktop.Options;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;

namespace Pagelume.Desktop;

/// <summary>
/// The scriptable road: <c>books</c> and <c>download</c> run the app's own loader and shelf without
/// a window and drive them as a reader would (the shelf's list check at its start, its option
/// button for each book), then print each book as one JSON line. Nothing of the shelf's work is
/// done here; this only watches it and reports.
/// </summary>
public static class ShelfCommands
{
    /// <summary>The command names.</summary>
    public const string Books = "books";

    /// <summary>The command names.</summary>
    public const string Download = "download";

    /// <summary>Usage of the commands, shown by --help.</summary>
    public const string Usage = """

        Commands (no window; for preparing machines):

          pagelume books [--data-dir D] [--catalogue URL] [--assets-dir A]
                                 installs on a first start, checks the book list as the shelf
                                 does and prints one JSON line per book:
                                 {"id","name","version","downloaded","needsUpdate"}
          pagelume download ID... | --all [same options]
                                 downloads the books as the shelf's button does, progress on
                                 standard error, then prints the asked books as above
          Exit code 0 when all went well, 1 otherwise (the shelf's message on standard error).
        """;

    // Longest a single stretch of the shelf's work may take before the command gives up on it.
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromMinutes(30);

    /// <summary>Runs the command of <paramref name="options"/>; returns the exit code.</summary>
    public static int Run(ScreenRegistry registry, Services services, DesktopOptions options, StopSignals stop, TextWriter output, TextWriter progress)
    {
        var host = new EngineHost(new StopwatchClock(), registry, new ScriptedInput(), null, services);
        host.Stage.LoadScreenNow(AppScreens.Loader);
        var watch = new Watch(host, stop, progress);

        progress.WriteLine("Preparing the book shelf...");
        if (!watch.Until(() => ShelfOf(host) is not null && watch.Settled(), "the book shelf") || ShelfOf(host) is not { } shelf)
        {
            return 1;
        }

        // Offline with books on the device the shelf shows only its calm offline mark, no message.
        var listMessage = MessageOf(shelf);
        var offline = shelf.offlineMark?.ActiveSelf == true;
        var listFailed = offline || (listMessage is not null && IsListFailure(listMessage));
        if (offline && listMessage is null)
        {
            progress.WriteLine(pagelumeMessages.MESSAGE_NO_NETWORK);
        }

        if (options.Command == Books)
        {
            foreach (var row in Rows())
            {
                output.WriteLine(JsonLine(row));
            }

            return listFailed ? 1 : 0;
        }

        var ids = options.AllBooks ? Rows().Select(r => r.id ?? "").Where(id => id != "").ToList() : [.. options.BookIds];
        var ok = true;
        string? lastFailure = null;
        foreach (var id in ids)
        {
            if (stop.IsSet)
            {
                return stop.ExitCode;
            }

            if (Row(id) is not { } row)
            {
                lastFailure = "No book with the id " + id + " is in the book list.";
                progress.WriteLine(lastFailure);
                ok = false;
                continue;
            }

            if (row.isDownloadedAllData == "1")
            {
                progress.WriteLine(id + ": already downloaded");
                continue;
            }

            progress.WriteLine(id + ": downloading " + row.name);
            shelf.sceneLoadingPanel?.SetActive(false);

            // The option button of the book's cell: probe, details, then the content unit by unit.
            shelf.UpdateDatabaseThenDownload(id, CellOf(shelf, id), false);
            watch.Label = id;
            if (!watch.Until(watch.Settled, "the download of " + id))
            {
                return stop.IsSet ? stop.ExitCode : 1;
            }

            if (Row(id)?.isDownloadedAllData == "1")
            {
                progress.WriteLine(id + ": downloaded");
            }
            else
            {
                ok = false;
                lastFailure = MessageOf(shelf) ?? "The download did not finish.";
                progress.WriteLine(id + ": not downloaded: " + lastFailure);
            }
        }

        foreach (var id in ids)
        {
            if (Row(id) is { } row)
            {
                output.WriteLine(JsonLine(row));
            }
        }

        if (!ok && lastFailure is not null)
        {
            progress.WriteLine(lastFailure);
        }

        return ok ? 0 : 1;
    }

    /// <summary>One book as the commands print it.</summary>
    public static string JsonLine(books row) => new JsonObject
    {
        ["id"] = row.id,
        ["name"] = row.name,
        ["version"] = row.version,
        ["downloaded"] = row.isDownloadedAllData == "1",
        ["needsUpdate"] = row.isNeedUpdate == "1",
    }.ToJsonString(JsonLineOptions);

    // Native words stay readable in the output: no \u escapes for letters such as ā.
    private static readonly System.Text.Json.JsonSerializerOptions JsonLineOptions =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The messages that say the stored list is all there is: the check did not happen or failed.
    private static bool IsListFailure(string message) =>
        message.Contains(CatalogueMessages.BookListFailed, StringComparison.Ordinal)
        || message.Contains(pagelumeMessages.MESSAGE_NO_NETWORK, StringComparison.Ordinal)
        || message.Contains(pagelumeMessages.MESSAGE_DISK_FULL, StringComparison.Ordinal)
        || message.Contains(pagelumeMessages.MESSAGE_READ_ONLY, StringComparison.Ordinal)
        || message.Contains(pagelumeMessages.MESSAGE_DATABASE_LOCKED, StringComparison.Ordinal);

    private static List<books> Rows()
    {
        try
        {
            using var db = new DataService(pagelumeConstants.DATABASE_AR);
            return db.GetAllBooks();
        }
        catch (Exception e) when (StorageProblem.Of(e) is not null)
        {
            DebugLog.Write("The books could not be read: " + e.Message);
            return [];
        }
    }

    private static books? Row(string id)
    {
        using var db = new DataService(pagelumeConstants.DATABASE_AR);
        return db.getBookExist(id).LastOrDefault();
    }

    private static aboutPageManagerScript? ShelfOf(EngineHost host) => aboutPageManagerScript.OnTop(host.Stage);

    private static SceneObject? CellOf(aboutPageManagerScript shelf, string id) =>
        shelf.Cells.FirstOrDefault(c => c.FindChild(ShelfCell.Option)?.GetComponent<ObjectID>()?.objID == id);

    private static string? MessageOf(aboutPageManagerScript shelf) =>
        shelf.sceneLoadingPanel?.ActiveSelf == true && shelf.sceneLoadingText?.Content is { Length: > 0 } text ? text : null;

    // Runs the host's frames until a condition holds, passing the shelf's progress texts on.
    private sealed class Watch(EngineHost host, StopSignals stop, TextWriter progress)
    {
        private const int QuietFrames = 3;
        private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
        private string lastProgress = "";
        private string lastMessage = "";
        private int quiet;

        public string Label { get; set; } = "";

        // No task, delayed call or finished request of the shelf left for a few frames in a row.
        public bool Settled()
        {
            var stage = host.Stage;
            quiet = stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0 ? quiet + 1 : 0;
            return quiet >= QuietFrames;
        }

        public bool Until(Func<bool> done, string what)
        {
            quiet = 0;
            var end = DateTime.UtcNow + PhaseLimit;
            while (!stop.IsSet)
            {
                host.RunFrame();
                Report();
                if (done())
                {
                    return true;
                }

                if (DateTime.UtcNow > end)
                {
                    progress.WriteLine("Gave up waiting for " + what + ".");
                    return false;
                }

                stop.Wait(Frame);
            }

            return false;
        }

        private void Report()
        {
            if (ShelfOf(host) is not { } shelf)
            {
                return;
            }

            // A message the shelf puts up meanwhile (a locked database it waits out, say) is said as it comes.
            var message = MessageOf(shelf) ?? "";
            if (message != lastMessage)
            {
                lastMessage = message;
                if (message != "")
                {
                    progress.WriteLine(message);
                }
            }

            if (shelf.loadingPanelObj?.ActiveSelf != true)
            {
                return;
            }

            var text = shelf.loadingText?.Content ?? "";
            if (text != "" && text != lastProgress)
            {
                lastProgress = text;
                progress.WriteLine(Label == "" ? text : Label + ": " + text);
            }
        }
    }
}
