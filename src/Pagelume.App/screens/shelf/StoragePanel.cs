/*
 * Builds the storage screen once through Build, which leaves the panel hidden until the opener
 * button calls Open. ShowBooks and ShowFiles then take turns filling the same scroll list: each
 * calls Clear, lays its rows from the top and sets the title, the toggle button's label and the
 * content height to match. Row taps lead to Remove, which finishes within the call, or to Save and
 * Import, which go through RunOffMainThread and come back by the stage's main-thread queue. The
 * busy flag ties these together: while it is set, another job, a removal and closing the panel are
 * refused.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.content.storage;
using Pagelume.App.content.transfer;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// "On this device": each downloaded book with its size on disk, the free space, and per book "Save
/// to a file" (a book file for a device without internet) and "Remove from this device"; "Open a
/// book file" lists the book files found nearby and imports the one tapped. Saving and importing run
/// off the main thread; the shelf is rebuilt after anything changes.
/// </summary>
public sealed class StoragePanel : Behaviour
{
    public const string OpenerName = "btnStorage";
    public const string PanelName = "storagePanel";
    /// <summary>
    /// The book id is appended, so each book's row has its own name; the save and remove buttons
    /// share theirs across rows and are told apart by their ObjectID.
    /// </summary>
    public const string RowPrefix = "storageRow_";
    public const string RemoveName = "btnRemoveBook";
    public const string SaveName = "btnSaveBook";
    public const string OpenFileName = "btnOpenBookFile";
    public const string FileRowName = "btnBookFile";
    public const string CloseName = "btnCloseStorage";
    public const string StatusName = "txtStorageStatus";
    public const string FreeSpaceName = "txtFreeSpace";

    /// <summary>
    /// Distance from one row's top to the next. Rows are drawn 10 shorter, which leaves the gap:
    /// row 2 starts 300 below the top and is 140 high.
    /// </summary>
    private const float RowHeight = 150;

    /// <summary>
    /// Set by Build, like the interface references below. Without a manager the panel still works,
    /// but the shelf behind it is not rebuilt.
    /// </summary>
    public aboutPageManagerScript? Manager;
    public SceneObject? Panel;
    public Text? Title;
    public Text? FreeSpace;
    public Text? Status;
    /// <summary>
    /// Must be set before either list is shown, because Clear dereferences it and its content
    /// without a check.
    /// </summary>
    public ScrollView? List;
    public Button? OpenFile;

    /// <summary>The run whose folders the panel saves to and searches; set when the panel is built.</summary>
    public AppRun Run = null!;

    /// <summary>
    /// Set before a job is handed to the worker and cleared only in the callback posted to the main
    /// thread, so the worker itself never touches it.
    /// </summary>
    private bool busy;
    /// <summary>
    /// Which list is on screen. Open and a finished import put it back to false, so the next toggle
    /// leads to the files again.
    /// </summary>
    private bool showingFiles;

    /// <summary>Whether a save or an import is still running.</summary>
    public bool Busy => busy;

    /// <summary>Adds the opener button and the panel to the shelf's canvas.</summary>
    public static StoragePanel Build(SceneObject canvas, aboutPageManagerScript manager, AppRun run)
    {
        var opener = Ui.Button(canvas, OpenerName, UiText.Get("storage.open"), Look.Card, Look.SmallSize, Look.Ink);
        Look.Rounded(opener.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        // This bottom-right place holds only when the shelf heading is not found; with a heading,
        // StorageOpener moves the button on each late update.
        opener.RectTransform().Place(new(1, 0), new(1, 0), new(1, 0), new(-24, Look.NavBarHeight + 20), new(300, Look.MinTarget));
        opener.SceneObject.AddComponent<StorageOpener>().Heading = canvas.FindChild("txtShelfHeading")?.GetComponent<RectTransform>();

        var root = Ui.Panel(canvas, PanelName, Look.Dim).SceneObject;
        var card = Ui.Image(root, "StorageCard", Look.Card);
        Look.Rounded(card, Look.CardRadius, Look.CardShadow);
        card.RectTransform!.Stretch(40, 90, 40, 90);
        var c = card.SceneObject;

        var storage = root.AddComponent<StoragePanel>();
        storage.Manager = manager;
        storage.Run = run;
        storage.Panel = root;
        storage.Title = Ui.Text(c, "txtStorageTitle", UiText.Get("storage.title"), Look.HeadingSize, Look.Ink, TextAlignment.MiddleLeft);
        storage.Title.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-80, 70));
        storage.FreeSpace = Ui.Text(c, FreeSpaceName, "", Look.SmallSize, Look.InkSoft, TextAlignment.MiddleLeft);
        storage.FreeSpace.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -105), new(-80, 44));

        storage.List = Ui.ScrollView(c, "storageList", vertical: true, handleColor: Look.Accent, barThickness: 10);
        // The insets keep the list clear of its neighbours: the free-space line ends 105 + 44 =
        // 149 below the card's top, and the status text reaches 140 + 100 = 240 above its bottom.
        storage.List.RectTransform().Stretch(30, 160, 30, 250);

        storage.Status = Ui.Text(c, StatusName, "", Look.SmallSize, Look.AccentInk, TextAlignment.MiddleLeft);
        storage.Status.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 140), new(-80, 100));

        storage.OpenFile = Ui.Button(c, OpenFileName, UiText.Get("storage.openFile"), pagelumeConstants.UI_COLOR, Look.BodySize, Look.Ink);
        Look.Rounded(storage.OpenFile.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        storage.OpenFile.RectTransform().Place(new(0, 0), new(0, 0), new(0, 0), new(40, 36), new(380, Look.MinTarget + 4));
        storage.OpenFile.OnClick.AddListener(storage.ToggleFiles);

        var close = Ui.Button(c, CloseName, UiText.Get("panel.close"), Look.Band, Look.BodySize, Look.Ink);
        Look.Rounded(close.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        close.RectTransform().Place(new(1, 0), new(1, 0), new(1, 0), new(-40, 36), new(220, Look.MinTarget + 4));
        close.OnClick.AddListener(storage.Close);
        // Escape takes the same path as the close button, so it is refused during a running job
        // too.
        Ui.OnEscape(root, storage.Close);

        opener.OnClick.AddListener(storage.Open);
        // Hides the panel once everything is wired. The opener is a child of the canvas, not of
        // this root, so it stays visible and can bring the panel back.
        root.SetActive(false);
        return storage;
    }

    /// <summary>Shows the panel with the downloaded books.</summary>
    public void Open()
    {
        // Each opening starts from the book list with an empty status, whatever was showing when
        // the panel was closed.
        showingFiles = false;
        SetStatus("");
        Panel?.SetActive(true);
        ShowBooks();
    }

    /// <summary>
    /// Does nothing while a save or import runs, so the panel is still there to show the result.
    /// </summary>
    public void Close()
    {
        if (!busy)
        {
            Panel?.SetActive(false);
        }
    }

    /// <summary>Between the list of books and the list of book files found nearby.</summary>
    public void ToggleFiles()
    {
        showingFiles = !showingFiles;
        if (showingFiles)
        {
            ShowFiles();
        }
        else
        {
            ShowBooks();
        }
    }

    /// <summary>Takes a book off this device; it stays on the shelf to download again.</summary>
    public void Remove(string bookId)
    {
        if (busy)
        {
            return;
        }

        // The removal reports the bytes it freed, which the status needs because the book's row is
        // gone after the refresh.
        var freed = BookStorage.RemoveFromDevice(bookId);
        SetStatus(UiText.Format("storage.removed", ("size", BookStorage.Describe(freed))));
        ShowBooks();
        Manager?.loadAboutUIWithBooks();
    }

    /// <summary>Saves a book as a book file in the export folder.</summary>
    public void Save(string bookId, string name)
    {
        // The path is worked out before the job starts, so the worker only uses the finished
        // string, and the status can name the same file that was written.
        var file = Path.Combine(BookFileFolders.ExportFolder(Run.Options), BookArchive.FileNameFor(new books { id = bookId, name = name }));
        RunOffMainThread(
            UiText.Get("storage.saving"),
            () =>
            {
                BookExporter.Export(bookId, file);
                return UiText.Format("storage.saved", ("file", file));
            },
            refresh: false);
    }

    /// <summary>Imports a book file, then shows the books again.</summary>
    public void Import(string file) =>
        RunOffMainThread(
            UiText.Get("storage.importing"),
            () =>
            {
                var r = BookImporter.Import(file);
                return r.Message;
            },
            refresh: true);

    /// <summary>
    /// Runs the work on a pool thread and shows the string it returns as the status. A call during
    /// another job is dropped without a message. The work must not touch scene objects; what has to
    /// change on screen belongs in the posted callback.
    /// </summary>
    private void RunOffMainThread(string working, Func<string> work, bool refresh)
    {
        if (busy)
        {
            return;
        }

        busy = true;
        SetStatus(working);
        // Taken before the task starts, so the worker does not have to reach through the stage.
        var queue = Stage.MainThread;
        _ = Task.Run(() =>
        {
            string message;
            try
            {
                // These three kinds of exception become the status text, so an expected failure
                // ends the job the same way as a success.
                message = work();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                DebugLog.Write("Book file: " + e.Message);
                message = e.Message;
            }

            // Clears busy first, then shows the message. ShowBooks leaves the status alone, so an
            // import's result stays readable above the refreshed list, also when the import
            // failed.
            queue.Post(() =>
            {
                busy = false;
                SetStatus(message);
                if (refresh)
                {
                    showingFiles = false;
                    ShowBooks();
                    Manager?.loadAboutUIWithBooks();
                }
            });
        });
    }

    /// <summary>
    /// Reads the books and their sizes afresh on each call, so a removal or import shows up by
    /// calling it again.
    /// </summary>
    private void ShowBooks()
    {
        var rows = new List<(string Id, string Name, long Size)>();
        // Sizes are collected while the connection is open, since measuring a book needs it; the
        // connection is closed before any row is built.
        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            foreach (var b in db.GetAllBooks().Where(b => b.isDownloadedAllData == "1"))
            {
                rows.Add((b.id ?? "", b.name ?? "", BookStorage.SizeOnDisk(db, b)));
            }
        }

        SetText(FreeSpace, UiText.Format("storage.free", ("size", BookStorage.Describe(BookStorage.FreeSpace()))));
        SetText(Title, UiText.Get("storage.title"));
        SetLabel(OpenFile, UiText.Get("storage.openFile"));
        var content = Clear();
        if (rows.Count == 0)
        {
            Line(content, 0, UiText.Get("storage.none"));
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var (id, name, size) = rows[i];
            var row = Ui.Node(RowPrefix + id, content.SceneObject);
            row.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -i * RowHeight), new(0, RowHeight - 10));
            var back = row.SceneObject.AddComponent<Image>();
            back.Color = Look.Band;
            back.CornerRadius = 10;
            var label = Ui.Text(row.SceneObject, "txtStorageBook", name + "\n" + BookStorage.Describe(size), Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
            // The right inset of 520 leaves room for the buttons: remove covers 20 to 260 from the
            // right edge and save 270 to 500.
            label.RectTransform!.Stretch(24, 8, 520, 8);

            var save = Ui.Button(row.SceneObject, SaveName, UiText.Get("storage.save"), Look.Card, Look.SmallSize, Look.Ink);
            Look.Rounded(save.GetComponent<Image>()!, Look.ButtonRadius);
            save.RectTransform().Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-270, 0), new(230, Look.MinTarget + 10));
            save.SceneObject.AddComponent<ObjectID>().objID = id;
            var bookName = name;
            save.OnClick.AddListener(() => Save(id, bookName));

            var remove = Ui.Button(row.SceneObject, RemoveName, UiText.Get("storage.remove"), pagelumeConstants.UI_COLOR, Look.SmallSize, Look.Ink);
            Look.Rounded(remove.GetComponent<Image>()!, Look.ButtonRadius);
            remove.RectTransform().Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-20, 0), new(240, Look.MinTarget + 10));
            remove.SceneObject.AddComponent<ObjectID>().objID = id;
            remove.OnClick.AddListener(() => Remove(id));
        }

        // An empty list still gets one row's height, for the line that says so; three books give
        // 450.
        content.Height = Math.Max(1, rows.Count) * RowHeight;
    }

    private void ShowFiles()
    {
        // Searched anew each time, so toggling away and back picks up files added meanwhile.
        var files = BookFileFolders.Find(Run.Options);
        SetText(Title, UiText.Get("storage.filesTitle"));
        SetLabel(OpenFile, UiText.Get("storage.back"));
        var content = Clear();
        if (files.Count == 0)
        {
            // Names the folder that Save writes to, so the user knows where to put a book file.
            Line(content, 0, UiText.Format("storage.noFiles", ("folder", BookFileFolders.ExportFolder(Run.Options))));
        }

        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var button = Ui.Button(content.SceneObject, FileRowName, null, Look.Band);
            button.RectTransform().Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -i * RowHeight), new(0, RowHeight - 10));
            button.GetComponent<Image>()!.CornerRadius = 10;
            button.SceneObject.AddComponent<ObjectID>().objID = file;
            // The folder under the file name tells apart files of the same name. The button is
            // made without a label, and this text takes its place.
            var label = Ui.Text(button.SceneObject, "Text", Path.GetFileName(file) + "\n" + Path.GetDirectoryName(file), Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
            label.RectTransform!.Stretch(24, 8, 24, 8);
            button.OnClick.AddListener(() => Import(file));
        }

        content.Height = Math.Max(1, files.Count) * RowHeight;
    }

    /// <summary>
    /// Empties the shared list and returns its content for the next rows. The children are copied
    /// to a list first, because the loop destroys them as it goes.
    /// </summary>
    private RectTransform Clear()
    {
        var content = List!.Content!;
        foreach (var child in content.SceneObject.Children.ToList())
        {
            // Destroyed at the frame's end: gone from the lists before anyone taps again.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }

        // Back to the top, or a short list could open at the scroll position of a longer one.
        content.AnchoredPosition = Vector2.Zero;
        return content;
    }

    private static void Line(RectTransform content, int index, string text)
    {
        var t = Ui.Text(content.SceneObject, "txtStorageEmpty", text, Look.SmallSize, Look.InkSoft, TextAlignment.MiddleLeft);
        t.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -index * RowHeight), new(-40, RowHeight));
    }

    private void SetStatus(string text) => SetText(Status, text);

    private static void SetText(Text? t, string text)
    {
        if (t is not null)
        {
            t.Content = text;
        }
    }

    /// <summary>
    /// Reaches the label through the button's child named "Text"; if the button or that child is
    /// missing, nothing changes.
    /// </summary>
    private static void SetLabel(Button? b, string text)
    {
        if (b?.SceneObject.FindChild("Text")?.GetComponent<Text>() is { } t)
        {
            t.Content = text;
        }
    }
}
