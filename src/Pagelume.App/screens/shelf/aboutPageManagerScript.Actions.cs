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
        var probe = networkReachability.Probe();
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
    public void uiUpdateAfterDownloadOrUpdate()
    {
        using (var db = new DataService(DATABASE_AR))
        {
            var failed = new HashSet<string>(Service?.FailedFiles ?? [], StringComparer.Ordinal);
            var refused = new List<string>();
            foreach (var f in BookContent.MissingFiles(db, SELECTED_BOOK, Service?.Manifest, refused))
            {
                failed.Add(f.LocalPath);
            }

            failed.UnionWith(refused.Select(r => "refused " + r));

            if (failed.Count > 0)
            {
                DebugLog.Write("Book " + SELECTED_BOOK.id + " is not complete, files failed: " + failed.Count);
                ShowMessage(CatalogueMessages.FilesFailed(failed.Count));
                SetMessageButton(SELECTED_BOOK.id);
                StartTask(sayWhyFilesFailed(failed.Count), nameof(sayWhyFilesFailed));
            }
            else if (SELECTED_BOOK_IS_DOWNLOAD)
            {
                SELECTED_BOOK.isDownloadedAllData = "1";
                db.updateBooksAfterDownloadALlContent(SELECTED_BOOK);
                ShowReady(SELECTED_BOOK);
            }
            else
            {
                SELECTED_BOOK.isDownloadedAllData = "1";
                db.updateBooksInfoBeforeDownloadALlContent(SELECTED_BOOK);
                ShowReady(SELECTED_BOOK);
            }
        }

        Invoke(nameof(loadAboutUIWithBooks), 1);
        loadingPanelObj?.SetActive(false);
    }

    /// <summary>Files that failed because the network went away say so: one probe, after the job.</summary>
    public IEnumerator sayWhyFilesFailed(int count)
    {
        var probe = networkReachability.Probe();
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
    public void BeginContentDownload()
    {
        var book = SELECTED_BOOK;
        string? refusal = null;
        using (var db = new DataService(DATABASE_AR))
        {
            if (DatasetCollision(db, book) is { } other)
            {
                refusal = CatalogueMessages.DatasetsCollide(other);
            }
            else
            {
                var missing = BookContent.MissingFiles(db, book, Service?.Manifest);
                var space = Service is { } s ? DownloadSpace.SizeOf(missing, s.Manifest) : null;
                var check = DownloadSpace.Check(book, space);
                if (!check.Fits)
                {
                    DebugLog.Write("Not enough free space for book " + book.id + ": needs " + check.NeededBytes + ", free " + check.FreeBytes);
                    refusal = CatalogueMessages.NotEnoughSpace(check.NeededBytes, check.FreeBytes ?? 0);
                }
            }
        }

        if (refusal is not null)
        {
            loadingPanelObj?.SetActive(false);
            ShowMessage(refusal);
            return;
        }

        Service?.BeginDownloadJob();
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
