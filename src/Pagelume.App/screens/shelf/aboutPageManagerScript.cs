using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Display;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// The book shelf ("AboutScene"): restores the saved selection, keeps the catalogue in step with
/// the server while the network is reachable, shows the row of book cells and their download and
/// update actions, and leads to the audio guide and the camera.
/// </summary>
public sealed partial class aboutPageManagerScript : Behaviour
{
    /// <summary>Content of the sideways book list; every cell is a child of it.</summary>
    public SceneObject? scrollViewCOntent;

    /// <summary>The cell template copied once per book.</summary>
    public SceneObject? bookInfoTemplate;

    /// <summary>Navigation: the audio guide.</summary>
    public Button? btnAudioGuide;

    /// <summary>Navigation: the camera.</summary>
    public Button? btnCamera_;

    /// <summary>Navigation entry of this screen; coloured, no handler.</summary>
    public Button? btnAbout_;

    /// <summary>The object carrying the catalogue service.</summary>
    public SceneObject? serviceObject;

    /// <summary>The loading panel.</summary>
    public SceneObject? loadingPanelObj;

    /// <summary>The loading panel's background.</summary>
    public Image? loadingImageObj;

    /// <summary>The loading panel's text.</summary>
    public Text? loadingText;

    /// <summary>The default cover for books without one of their own.</summary>
    public Picture? coverPicTexture;

    /// <summary>The message panel.</summary>
    public SceneObject? sceneLoadingPanel;

    /// <summary>The message panel's text.</summary>
    public Text? sceneLoadingText;

    /// <summary>The header bar.</summary>
    public Image? topHeader;

    /// <summary>The background behind the book icon.</summary>
    public Image? bookIconBackground;

    /// <summary>True from an update tap until the update's content download begins.</summary>
    public bool isUpdateBtnClick;

    // Seconds between tries to open a database another program holds locked.
    private const double LockRetrySeconds = 2;

    // Why nothing can be stored on this device (full, read-only), found at creation; null when all is well.
    private string? storageProblem;

    // The placeholder cover's file being written; what went wrong with it (null when nothing) once done.
    private Offloaded<string?>? placeholderWrite;

    /// <summary>The catalogue service on <see cref="serviceObject"/>.</summary>
    public webServiceScript? Service => serviceObject?.GetComponent<webServiceScript>();

    /// <summary>Screen creation: placeholder cover, colours, saved selection and the shelf, navigation, screen sleep.</summary>
    protected override void OnCreate()
    {
        // Every download and sync of an earlier shelf ended with it; counts it left would hold up the next job.
        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT = 0;
        isCurrentlyUpdatingData = false;

        // A full or read-only disk must not cost the reader the books already on the device:
        // the shelf opens from the local catalogue and says why nothing new can come.
        storageProblem = StorageProblem.OfFolder(ContentFiles.PersistentRoot);
        if (storageProblem is null && coverPicTexture is { } placeholder)
        {
            // Encoding the placeholder would hold the first frame: a worker writes it while the probe
            // runs, and the shelf is built once both have answered.
            placeholderWrite = Offloaded<string?>.Run(Stage, new WorkLane(), () => WritePlaceholderCover(placeholder));
        }

        if (storageProblem is not null)
        {
            DebugLog.Write("Storage problem at start: " + storageProblem);
        }

        Paint(btnAbout_?.Graphic, UI_COLOR);
        Paint(topHeader, UI_COLOR);
        Paint(bookIconBackground, UI_COLOR);
        checkForSavedItemAndReload();
        btnAudioGuide?.OnClick.AddListener(HandleAudioGuideClick);
        btnCamera_?.OnClick.AddListener(HandleCameraButtonClick);
        Services.Display.ScreenSleep = ScreenSleep.NeverSleep;
    }

    /// <summary>Drops the connection of the last build.</summary>
    protected override void OnDestroyed() => DropBuild();

    /// <summary>Restores the stored book and unit, then loads the shelf.</summary>
    public void checkForSavedItemAndReload()
    {
        var bookId = Services.Settings.GetString(SELECTED_BOOKID_KEY);
        var unitId = Services.Settings.GetString(SELECTED_UNITID_KEY);
        if (isAppStart)
        {
            SetText(loadingText, "Preparing Books...Please wait");
            activePanelAndColorImage();
        }

        try
        {
            using (var db = new DataService(DATABASE_AR))
            {
                if (bookId != "")
                {
                    foreach (var b in db.getBookExist(bookId))
                    {
                        SELECTED_BOOK = b;
                    }
                }

                if (unitId != "")
                {
                    foreach (var u in db.getUnitExist(unitId, bookId))
                    {
                        SELECTED_UNITS = u;
                    }
                }
            }

            loadAllBooks();
        }
        catch (Exception e) when (StorageProblem.Of(e) is { } message)
        {
            // The database is locked, or the device cannot hold it: say so rather than show an
            // empty shelf; a lock is waited out and the shelf comes back when it is gone.
            DebugLog.Write("The shelf could not open the book database: " + e.Message);
            loadingPanelObj?.SetActive(false);
            ShowMessage(message);
            if (StorageProblem.IsLock(e))
            {
                Invoke(nameof(RetryAfterDatabaseLock), LockRetrySeconds);
            }
        }
    }

    /// <summary>Opens the shelf again after the database was found locked at its start.</summary>
    public void RetryAfterDatabaseLock()
    {
        sceneLoadingPanel?.SetActive(false);
        checkForSavedItemAndReload();
    }

    /// <summary>Synchronises with the server when it is reachable, else builds the shelf from the local catalogue.</summary>
    public void loadAllBooks()
    {
        int count;
        using (var db = new DataService(DATABASE_AR))
        {
            count = db.BookCount();
        }

        if (storageProblem is { } problem)
        {
            OpenWithStorageProblem(problem, count);
            return;
        }

        StartTask(loadAllBooksWhenProbed(count), nameof(loadAllBooksWhenProbed));
    }

    // Nothing can be stored: the list check and downloads wait for a writable disk.
    private void OpenWithStorageProblem(string problem, int count)
    {
        loadingPanelObj?.SetActive(false);
        ShowMessage(WithStartupNotices(problem));
        if (count > 0)
        {
            loadAboutUIWithBooks();
        }
    }

    /// <summary>The rest of <see cref="loadAllBooks"/> once the probe, run on a worker so frames go on meanwhile, has answered.</summary>
    public System.Collections.IEnumerator loadAllBooksWhenProbed(int count)
    {
        var probe = networkReachability.Probe(Stage);
        if (placeholderWrite is { } write)
        {
            yield return write;
            placeholderWrite = null;
            if ((write.Result ?? (write.Failure is null ? null : pagelumeMessages.MESSAGE_READ_ONLY)) is { } problem)
            {
                storageProblem = problem;
                DebugLog.Write("Storage problem at start: " + problem);
                OpenWithStorageProblem(problem, count);
                yield break;
            }
        }

        yield return probe;
        if (probe.Reachable)
        {
            sceneLoadingPanel?.SetActive(false);
            ShowOfflineMark(false);
            var isCheckForUpdate = count > 0;
            SetText(loadingText, isCheckForUpdate ? "Checking for Updates..." : "Loading...Please wait...");
            activePanelAndColorImage();
            if (WithStartupNotices(null) is { Length: > 0 } notices)
            {
                ShowMessage(notices);
            }

            StartTask(getAllBooksFromService(isCheckForUpdate), nameof(getAllBooksFromService));
            yield break;
        }

        // Nothing will take the start-up panel down without a network. With books on the shelf a small
        // calm mark says so; the message panel waits until a server action is actually tried.
        loadingPanelObj?.SetActive(false);
        if (count > 0)
        {
            ShowOfflineMark(true);
            if (WithStartupNotices(null) is { Length: > 0 } notices)
            {
                ShowMessage(notices);
            }

            loadAboutUIWithBooks();
        }
        else
        {
            ShowMessage(WithStartupNotices(pagelumeMessages.MESSAGE_NO_NETWORK));
        }
    }

    /// <summary>Shows the loading panel in the accent colour; the text stays as the caller set it.</summary>
    public void activePanelAndColorImage()
    {
        loadingPanelObj?.SetActive(true);
        Paint(loadingImageObj, UI_COLOR);
    }

    /// <summary>The audio guide button.</summary>
    public void HandleAudioGuideClick()
    {
        if (Services.Settings.GetString(SELECTED_BOOKID_KEY) == "")
        {
            ShowMessage(pagelumeMessages.MESSAGE_SELECT_BOOK);
        }
        else if (SELECTED_BOOK.isDownloadedAllData == "1" || SELECTED_BOOK.id == "1")
        {
            isFromCameraScene = false;
            ShowMessage("Loading...");
            Stage.LoadScreen(SCENE_AUDIOGUIDE);
        }
        else
        {
            ShowMessage(pagelumeMessages.MESSAGE_NO_DATA);
        }
    }

    /// <summary>The camera button: opens the camera on the stored unit.</summary>
    public void HandleCameraButtonClick()
    {
        if (Services.Settings.GetString(SELECTED_BOOKID_KEY) == "")
        {
            ShowMessage(pagelumeMessages.MESSAGE_SELECT_BOOK);
        }
        else if (SELECTED_BOOK.isDownloadedAllData == "1")
        {
            isFromCameraScene = false;
            ShowMessage("Loading...");
            Stage.LoadScreen(SCENE_CAMERA);
        }
        else
        {
            ShowMessage(pagelumeMessages.MESSAGE_NO_DATA);
        }
    }

    /// <summary>Enters the camera from a cell, with no unit chosen; does nothing for a book that is not downloaded.</summary>
    public void MoveToCameraScreen()
    {
        if (SELECTED_BOOK.isDownloadedAllData != "1")
        {
            return;
        }

        isFromCameraScene = false;
        SELECTED_UNITS = new units();
        Services.Settings.SetString(SELECTED_UNITID_KEY, "-1");
        ShowMessage("Loading...");
        Stage.LoadScreen(SCENE_CAMERA);
    }

    /// <summary>Restores the selection and reloads the shelf, as at creation.</summary>
    public void updateAboutUI() => checkForSavedItemAndReload();

    /// <summary>Hides the message panel (its close control).</summary>
    public void closeMessagePanel() => sceneLoadingPanel?.SetActive(false);

    /// <summary>Writes bytes to content root/folder/file.</summary>
    public void saveBookImageAsset(byte[] bytes, string filename, string foldername) =>
        ContentFiles.SaveBookImageAsset(bytes, filename, foldername);

    /// <summary>Writes bytes to content root/folder/file.</summary>
    public void saveBookAudioAsset(byte[] bytes, string filename, string foldername) =>
        ContentFiles.SaveBookAudioAsset(bytes, filename, foldername);

    /// <summary>Writes bytes to content root/file.dat.</summary>
    public void saveDatAsset(byte[] bytes, string filename) => ContentFiles.SaveDatAsset(bytes, filename);

    /// <summary>Writes bytes to content root/file.xml.</summary>
    public void saveXmlAsset(byte[] bytes, string filename) => ContentFiles.SaveXmlAsset(bytes, filename);

    // The start-up's notices (a refused starter, books no longer complete) said once, after
    // <paramref name="first"/>; "" when there is nothing to say.
    private static string WithStartupNotices(string? first)
    {
        var all = STARTUP_NOTICES.Prepend(first).Where(m => !string.IsNullOrEmpty(m)).Distinct(StringComparer.Ordinal).ToList();
        STARTUP_NOTICES.Clear();
        return string.Join(" ", all);
    }

    // Writes the placeholder cover's file; why it could not be written, or null.
    private string? WritePlaceholderCover(Picture placeholder)
    {
        try
        {
            var coverFolder = ContentFiles.ContentRoot + "/CoverPhoto";
            if (!Directory.Exists(coverFolder))
            {
                Directory.CreateDirectory(coverFolder);
            }

            saveBookImageAsset(PictureCodec.EncodePng(placeholder), "CoverImage", "CoverPhoto");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("The placeholder cover could not be written: " + e.Message);
            return StorageProblem.Of(e) ?? pagelumeMessages.MESSAGE_READ_ONLY;
        }
    }

    private void ShowMessage(string text)
    {
        SetMessageButton(null);
        SetText(sceneLoadingText, text);
        sceneLoadingPanel?.SetActive(true);
    }

    private static void SetText(Text? label, string? text)
    {
        if (label is not null)
        {
            label.Content = text ?? "";
        }
    }

    private static void Paint(Graphic? g, Color32 c)
    {
        if (g is not null)
        {
            g.Color = c;
        }
    }
}
