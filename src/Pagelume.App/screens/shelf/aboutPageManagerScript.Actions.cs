using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>The download, update and select actions of a cell.</summary>
public sealed partial class aboutPageManagerScript
{
    private bool probingForTap;

    /// <summary>A cell's option tap (<paramref name="isUpdate"/> false) or update tap (true).</summary>
    public void UpdateDatabaseThenDownload(string id, SceneObject? object1, bool isUpdate)
    {
        LookUpSelected(id);
        Services.Settings.SetString(SELECTED_BOOKID_KEY, id);

        // A book on the device opens without the server: the probe guards only server work.
        if (!isUpdate && SELECTED_BOOK.id == id && SELECTED_BOOK.isDownloadedAllData != "0")
        {
            StartTask(waitForUpdateDataThenDownload(id, object1, false), nameof(waitForUpdateDataThenDownload));
            return;
        }

        // One probe for the whole action, on a worker; a second tap while it runs is the same action.
        if (!probingForTap)
        {
            StartTask(tapWhenProbed(id, object1, isUpdate), nameof(tapWhenProbed));
        }
    }

    /// <summary>The server part of a cell tap, once the probe has answered.</summary>
    public IEnumerator tapWhenProbed(string id, SceneObject? object1, bool isUpdate)
    {
        // The tap shows at once; the panel stays up while the probe runs.
        probingForTap = true;
        var panelWasUp = loadingPanelObj?.ActiveSelf == true;
        activePanelAndColorImage();
        var probe = networkReachability.Probe(Stage);
        yield return probe;
        probingForTap = false;
        LookUpSelected(id);
        if (!probe.Reachable)
        {
            loadingPanelObj?.SetActive(panelWasUp);
            ShowMessage(pagelumeMessages.MESSAGE_NO_NETWORK);
            yield break;
        }

        if (!isUpdate)
        {
            StartTask(waitForUpdateDataThenDownload(id, object1, false), nameof(waitForUpdateDataThenDownload));
            yield break;
        }

        isUpdateBtnClick = true;
        SetText(loadingText, "Updating...Please wait...");
        activePanelAndColorImage();
        var folder = ContentFiles.BookFolderName(SELECTED_BOOK.id);
        var started = StartUpdatePicture(SELECTED_BOOK.img, folder);
        started |= StartUpdatePicture(SELECTED_BOOK.info, folder);
        if (!started)
        {
            // No picture to fetch would leave nothing to carry the update on to its details.
            Service?.getAllDataOfBook(SELECTED_BOOK.id ?? "", true);
        }
    }

    /// <summary>Fetches the book's details unless it is on the device, waits for them, then downloads or selects it.</summary>
    public IEnumerator waitForUpdateDataThenDownload(string id, SceneObject? object1, bool isUpdate)
    {
        LookUpSelected(id);
        if (SELECTED_BOOK.isDownloadedAllData != "0" && !isUpdate)
        {
            downloadSpecificBook(id, object1, false);
            yield break;
        }

        loadingPanelObj?.SetActive(true);
        var service = Service;
        service?.getAllDataOfBook(id, isUpdate);
        // Also waits for this book's own details when another book's sync cleared the shared flag first.
        while (isCurrentlyUpdatingData || (service?.IsFetchingDetails(id) ?? false))
        {
            yield return new WaitForSeconds(0.1);
        }

        if (service is not null && service.TakeDetailFailure(id, out var failure))
        {
            loadingPanelObj?.SetActive(false);
            ShowMessage(failure);
            yield break;
        }

        activePanelAndColorImage();
        downloadSpecificBook(id, object1, false);
    }

    /// <summary>Downloads the book's content when it is not on the device; otherwise selects its cell or, when selected, enters the camera.</summary>
    public void downloadSpecificBook(string id, SceneObject? object1, bool isUpdate)
    {
        LookUpSelected(id);
        Services.Settings.SetString(SELECTED_BOOKID_KEY, id);
        if (SELECTED_BOOK.isDownloadedAllData != "1")
        {
            // The tap that led here probed the network already.
            sceneLoadingPanel?.SetActive(false);
            SELECTED_BOOK_IS_DOWNLOAD = true;
            BeginContentDownload();
            return;
        }

        var highlight = object1?.FindChild(ShelfCell.Highlight)?.GetComponent<Image>();
        var option = object1?.FindChild(ShelfCell.Option);
        if (highlight is { Enabled: true })
        {
            MoveToCameraScreen();
            return;
        }

        deselectAllYellowHighted();
        if (highlight is not null)
        {
            highlight.Enabled = true;
        }

        Paint(option?.GetComponent<Image>(), UI_COLOR_CONTRAST);
        if (ShelfCell.LabelOf(option) is { } label)
        {
            label.Color = ShelfCell.SelectedLabel;
            label.Content = pagelumeMessages.EnterCAMERA_TEXT;
        }
    }

    /// <summary>Starts the update's content download one second later.</summary>
    public void downloadContentForUpdateBtnClick() => Invoke(nameof(downloadContentForUpdateBtnClickStart), 1);

    /// <summary>The update's content download.</summary>
    public void downloadContentForUpdateBtnClickStart()
    {
        isUpdateBtnClick = false;
        loadingPanelObj?.SetActive(false);

        // The update tap probed the network already.
        sceneLoadingPanel?.SetActive(false);
        SELECTED_BOOK_IS_DOWNLOAD = false;
        BeginContentDownload();
    }

    /// <summary>
    /// The end of a download or update: when every file of the book is on disk the book is stored as
    /// downloaded (or no longer needing an update); otherwise the message panel says how many files
    /// failed and the book stays as it was. The shelf is rebuilt one second later.
    /// </summary>
    public void uiUpdateAfterDownloadOrUpdate() => StartTask(judgeDownloadedBook(), nameof(judgeDownloadedBook));

    /// <summary>
    /// The book's files are looked over on a worker (a book of many words takes longer than a frame),
    /// then the book is stored as downloaded or the message says how many files failed.
    /// </summary>
    public IEnumerator judgeDownloadedBook()
    {
        var book = SELECTED_BOOK;
        var failed = new HashSet<string>(Service?.FailedFiles ?? [], StringComparer.Ordinal);
        var manifest = ManifestSnapshot();
        var look = Offloaded<List<string>>.Run(Stage, Service?.Writes ?? new WorkLane(), () =>
        {
            using var db = new DataService(DATABASE_AR);
            var refused = new List<string>();
            var missing = BookContent.MissingFiles(db, book, manifest, refused).Select(f => f.LocalPath).ToList();
            missing.AddRange(refused.Select(r => "refused " + r));
            return missing;
        });
        yield return look;
        failed.UnionWith(look.Result ?? []);
        if (look.Failure is { } e)
        {
            DebugLog.Write("The book's files could not be looked over: " + e.Message);
            failed.Add("unreadable book rows");
        }

        using (var db = new DataService(DATABASE_AR))
        {
            if (failed.Count > 0)
            {
                DebugLog.Write("Book " + book.id + " is not complete, files failed: " + failed.Count);
                ShowMessage(CatalogueMessages.FilesFailed(failed.Count));
                SetMessageButton(book.id);
                StartTask(sayWhyFilesFailed(failed.Count), nameof(sayWhyFilesFailed));
            }
            else if (SELECTED_BOOK_IS_DOWNLOAD)
            {
                book.isDownloadedAllData = "1";
                db.updateBooksAfterDownloadALlContent(book);
                ShowReady(book);
            }
            else
            {
                book.isDownloadedAllData = "1";
                db.updateBooksInfoBeforeDownloadALlContent(book);
                ShowReady(book);
            }
        }

        Invoke(nameof(loadAboutUIWithBooks), 1);
        loadingPanelObj?.SetActive(false);
    }

    // The sizes and hashes as they stand, for a worker to read while merges add to them here.
    private ContentManifest ManifestSnapshot()
    {
        var copy = new ContentManifest();
        if (Service is { } s)
        {
            copy.Merge(s.Manifest);
        }

        return copy;
    }

    /// <summary>Files that failed because the network went away say so: one probe, after the job.</summary>
    public IEnumerator sayWhyFilesFailed(int count)
    {
        var probe = networkReachability.Probe(Stage);
        yield return probe;
        if (!probe.Reachable && sceneLoadingText?.Content == CatalogueMessages.FilesFailed(count))
        {
            ShowMessage(pagelumeMessages.MESSAGE_NO_NETWORK);
        }
    }

    /// <summary>
    /// Starts the content download of the selected book at its first unit, unless its target files
    /// would replace another book's or it does not fit on the disk: then a message says so and
    /// nothing is fetched.
    /// </summary>
    public void BeginContentDownload() => StartTask(beginCheckedDownload(), nameof(beginCheckedDownload));

    /// <summary>The checks of <see cref="BeginContentDownload"/> and the job's reading, on a worker; then the first unit step.</summary>
    public IEnumerator beginCheckedDownload()
    {
        var book = SELECTED_BOOK;
        var manifest = ManifestSnapshot();
        var queuedUnits = new HashSet<string>(UNIT_UPDATE_IDS, StringComparer.Ordinal);
        var queuedWords = new HashSet<string>(WORD_UPDATE_IDS, StringComparer.Ordinal);
        var check = Offloaded<(string? Refusal, DownloadJob Job)>.Run(Stage, Service?.Writes ?? new WorkLane(), () =>
        {
            using var db = new DataService(DATABASE_AR);
            string? refusal = null;
            if (DatasetCollision(db, book) is { } other)
            {
                refusal = CatalogueMessages.DatasetsCollide(other);
            }
            else
            {
                var missing = BookContent.MissingFiles(db, book, manifest);
                var space = DownloadSpace.Check(book, DownloadSpace.SizeOf(missing, manifest));
                if (!space.Fits)
                {
                    DebugLog.Write("Not enough free space for book " + book.id + ": needs " + space.NeededBytes + ", free " + space.FreeBytes);
                    refusal = CatalogueMessages.NotEnoughSpace(space.NeededBytes, space.FreeBytes ?? 0);
                }
            }

            return (refusal, DownloadJob.Load(db, book, queuedUnits, queuedWords));
        });
        yield return check;
        var refused = check.Failure is { } e ? CatalogueMessages.DetailsFailed("unreadable book rows: " + e.Message) : check.Result.Refusal;
        if (refused is not null)
        {
            loadingPanelObj?.SetActive(false);
            ShowMessage(refused);
            yield break;
        }

        Service?.BeginDownloadJob();
        preparedJob = check.Result.Job;
        getDownloadAllTheContentOfSelectedBook(0);
    }

    // Target files lie side by side in the content root: a book whose names meet those of a book
    // already on the device would replace its files. The other book's name, or null.
    private static string? DatasetCollision(DataService db, books book)
    {
        var names = BookContent.DatasetNames(db, book);
        if (names.Count == 0)
        {
            return null;
        }

        foreach (var other in db.GetAllBooks())
        {
            if (other.id == book.id || other.isDownloadedAllData != "1")
            {
                continue;
            }

            var shared = BookContent.DatasetNames(db, other).FirstOrDefault(names.Contains);
            if (shared is not null)
            {
                DebugLog.Write("Refused the download of book " + book.id + ": its target files \"" + shared
                    + "\" would replace those of book " + other.id);
                return other.name ?? other.id ?? "";
            }
        }

        return null;
    }

    private bool StartUpdatePicture(string? address, string folder)
    {
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }

        if (CatalogueNames.FileNameOf(address) is not { } name)
        {
            DebugLog.Write("Refused picture address: " + CatalogueNames.Shorten(address));
            return false;
        }

        SELECTED_BOOK_DOWNLOADCOUNT++;
        StartTask(downloadARDynamicAssetsFileForUpdateButtonClick(address, ARFileType.image, folder, name),
            nameof(downloadARDynamicAssetsFileForUpdateButtonClick));
        return true;
    }

    private static void LookUpSelected(string id)
    {
        using var db = new DataService(DATABASE_AR);
        foreach (var b in db.getBookExist(id))
        {
            SELECTED_BOOK = b;
        }
    }
}
