using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>The content download, unit by unit, and the shelf's own picture downloads.</summary>
public sealed partial class aboutPageManagerScript
{
    /// <summary>
    /// The unit step at position <paramref name="index"/> of the selected book: starts the files of
    /// the queued unit and its queued words; a unit with nothing queued passes at once; past the last
    /// unit the book is done.
    /// </summary>
    public void getDownloadAllTheContentOfSelectedBook(int index)
    {
        // A unit with nothing queued passes on at once; a loop instead of a call per unit keeps a
        // long book from stacking up calls and open connections.
        while (UnitStep(index) is { } next)
        {
            index = next;
        }
    }

    // Runs one unit step; the next position when it started no file, else null.
    private int? UnitStep(int index)
    {
        activePanelAndColorImage();
        var book = SELECTED_BOOK;
        var service = Service;
        using var db = new DataService(DATABASE_AR);
        var first = db.GetFirstUnitByBook(book.id).LastOrDefault()?.unitsIndex ?? 0;
        var last = db.GetLastUnitByBook(book.id).LastOrDefault()?.unitsIndex ?? 0;
        DebugLog.Write(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        DebugLog.Write("first_id: " + first);
        DebugLog.Write("last_id: " + last);
        if (!networkReachability.isNetworkReachable())
        {
            ShowMessage(pagelumeMessages.MESSAGE_NO_NETWORK);
            return null;
        }

        sceneLoadingPanel?.SetActive(false);
        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        var units = db.GetUnitsByBookId(book.id);
        if (index >= units.Count || index < 0)
        {
            db.Dispose();
            if (service is { SavesPending: true })
            {
                StartTask(finishAfterSaves(service), nameof(finishAfterSaves));
            }
            else
            {
                uiUpdateAfterDownloadOrUpdate();
            }

            return null;
        }

        var unit = units[index];
        service?.BeginUnit();
        if (UNIT_UPDATE_IDS.Contains(unit.id ?? ""))
        {
            foreach (var f in BookContent.UnitFiles(book, unit))
            {
                DebugLog.Write("downloadurl " + f.Kind + ":" + f.Url);
                Fetch(service, f, index);
            }
        }

        // Plain words, counted from 1, with the book's name and cover on the panel.
        SetText(loadingText, UiText.Format("download.part", ("book", book.name ?? ""), ("part", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("parts", units.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        ShowLoadingCover(book);
        downloadPart = index + 1;
        downloadParts = units.Count;
        foreach (var word in db.GetWordsByBookAndUnit(book, unit))
        {
            if (!WORD_UPDATE_IDS.Contains(word.id ?? ""))
            {
                continue;
            }

            foreach (var f in BookContent.WordFiles(book, unit, word))
            {
                Fetch(service, f, index);
            }
        }

        return SELECTED_BOOK_DOWNLOADCOUNT == 0 ? index + 1 : null;
    }

    /// <summary>The end of a job whose last files are still being written: the book's state is judged once they are on disk.</summary>
    public IEnumerator finishAfterSaves(webServiceScript service)
    {
        while (service.SavesPending)
        {
            yield return null;
        }

        uiUpdateAfterDownloadOrUpdate();
    }

    /// <summary>Downloads a picture for the shelf (covers); the last one to end stores the book count and redraws the shelf.</summary>
    public IEnumerator downloadARDynamicAssetsFile(string URL, ARFileType objFileType, string folderName, string fileName)
    {
        SetText(loadingText, "Loading...Please wait...");
        activePanelAndColorImage();
        var req = CatalogueRequests.ContentFile(URL);
        yield return req.Send();
        SaveShelfFile(req, URL, objFileType, folderName, fileName);
        SELECTED_BOOK_DOWNLOADCOUNT--;
        if (SELECTED_BOOK_DOWNLOADCOUNT > 0)
        {
            yield break;
        }

        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        using (var db = new DataService(DATABASE_AR))
        {
            Services.Settings.SetInt(BOOK_COUNT, db.GetAllBooks().Count);
        }

        loadingPanelObj?.SetActive(false);
        loadAboutUIWithBooks();
        if (isUpdateBtnClick)
        {
            isUpdateBtnClick = false;
            Service?.getAllDataOfBook(SELECTED_BOOK.id ?? "", true);
        }
    }

    /// <summary>Downloads a cover or information picture of an update; the last one to end starts the update's details.</summary>
    public IEnumerator downloadARDynamicAssetsFileForUpdateButtonClick(string URL, ARFileType objFileType, string folderName, string fileName)
    {
        loadingPanelObj?.SetActive(true);
        var req = CatalogueRequests.ContentFile(URL);
        yield return req.Send();
        SaveShelfFile(req, URL, objFileType, folderName, fileName);
        SELECTED_BOOK_DOWNLOADCOUNT--;
        if (SELECTED_BOOK_DOWNLOADCOUNT > 0)
        {
            yield break;
        }

        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        Service?.getAllDataOfBook(SELECTED_BOOK.id ?? "", true);
    }

    private static void Fetch(webServiceScript? service, ContentFile f, int index)
    {
        SELECTED_BOOK_DOWNLOADCOUNT++;
        service?.downloadARAssets(f.Url, f.Kind, f.Folder, index, f.FileName);
    }

    // A failed picture is not saved and not logged (the cell shows the placeholder); an empty one
    // would only replace a good picture with nothing.
    private void SaveShelfFile(Engine.Platform.Web.WebRequest req, string url, ARFileType kind, string folderName, string fileName)
    {
        if (req.Error is not null || req.Bytes.Length == 0)
        {
            return;
        }

        try
        {
            switch (kind)
            {
                case ARFileType.image:
                    saveBookImageAsset(req.Bytes, fileName, folderName);
                    break;
                case ARFileType.audio:
                    saveBookAudioAsset(req.Bytes, fileName, folderName);
                    break;
                case ARFileType.dat:
                    saveDatAsset(req.Bytes, fileName);
                    break;
                default:
                    saveXmlAsset(req.Bytes, fileName);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Save Error:" + e.Message + ":" + url);
        }
    }
}
