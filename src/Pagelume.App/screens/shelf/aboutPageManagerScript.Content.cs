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
    private readonly PairAssembly shelfPairs = new();
    private DownloadJob? job;
    private DownloadJob? preparedJob;

    /// <summary>Where the running download is (book, part i of n), for the display; null when none runs.</summary>
    public DownloadProgress? Progress { get; private set; }

    /// <summary>
    /// The unit step at position <paramref name="index"/> of the selected book: starts the files of
    /// the queued unit and its queued words; a unit with nothing queued passes at once; past the last
    /// unit the book is done.
    /// </summary>
    public void getDownloadAllTheContentOfSelectedBook(int index)
    {
        if (index == 0)
        {
            Progress = null;
        }

        // A unit with nothing queued passes on at once; a loop instead of a call per unit keeps a
        // long book from stacking up calls and open connections.
        while (UnitStep(index) is { } next)
        {
            index = next;
        }
    }

    // Runs one unit step; the next position when it started no file, else null. The job's units and
    // words are read once, at its first step: a step reads no table.
    private int? UnitStep(int index)
    {
        activePanelAndColorImage();
        var book = SELECTED_BOOK;
        var service = Service;
        if (index == 0 && preparedJob is { } prepared && prepared.Book.id == book.id)
        {
            job = prepared;
        }
        else if (index == 0 || job is null || job.Book.id != book.id)
        {
            using var db = new DataService(DATABASE_AR);
            job = DownloadJob.Load(db, book);
        }

        preparedJob = null;

        DebugLog.Write(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        DebugLog.Write("first_id: " + job.FirstUnitIndex);
        DebugLog.Write("last_id: " + job.LastUnitIndex);
        sceneLoadingPanel?.SetActive(false);
        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        var units = job.Units;
        if (index >= units.Count || index < 0)
        {
            job = null;
            Progress = null;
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
        Progress = new DownloadProgress(book.id ?? "", book.name ?? "", index + 1, units.Count);
        service?.BeginUnit();
        var onlyMissing = service?.QueuedForMissingFiles;
        var manifest = service?.Manifest;
        var refused = new List<string>();
        if (job.QueuedUnits.Contains(unit.id ?? ""))
        {
            var files = BookContent.UnitFiles(book, unit, refused);
            foreach (var f in StillToFetch(files, onlyMissing?.Contains(DetailMergeResult.UnitKey(book.id, unit.id)) == true, manifest))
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
        foreach (var word in job.WordsOf(unit))
        {
            if (!job.QueuedWords.Contains(word.id ?? ""))
            {
                continue;
            }

            var files = BookContent.WordFiles(book, unit, word, refused);
            foreach (var f in StillToFetch(files, onlyMissing?.Contains(DetailMergeResult.WordKey(book.id, word.id)) == true, manifest))
            {
                Fetch(service, f, index);
            }
        }

        // An address that names no file is a failure of the book, not a file quietly left out.
        service?.CountRefused(refused);
        return SELECTED_BOOK_DOWNLOADCOUNT == 0 ? index + 1 : null;
    }

    // A unit or word queued only for missing files fetches only those; a target pair is fetched
    // whole when either half is missing, as it is checked and kept as one.
    private static IEnumerable<ContentFile> StillToFetch(List<ContentFile> files, bool onlyMissing, ContentManifest? manifest)
    {
        if (!onlyMissing)
        {
            return files;
        }

        var incompletePairs = files.Where(f => f.IsPairHalf && !f.IsPresent(manifest)).Select(f => f.PairKey).ToHashSet(StringComparer.Ordinal);
        return files.Where(f => f.IsPairHalf ? incompletePairs.Contains(f.PairKey) : !f.IsPresent(manifest));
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
        if (!coversBehind)
        {
            SetText(loadingText, "Loading...Please wait...");
            activePanelAndColorImage();
        }

        yield return ShelfFetch(URL, objFileType, folderName, fileName);
        SELECTED_BOOK_DOWNLOADCOUNT--;
        if (SELECTED_BOOK_DOWNLOADCOUNT > 0)
        {
            CoversOfTheFirstScreenIn();
            yield break;
        }

        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        using (var db = new DataService(DATABASE_AR))
        {
            Services.Settings.SetInt(BOOK_COUNT, db.BookCount());
        }

        loadingPanelObj?.SetActive(false);
        if (coversBehind)
        {
            // The reader is using the shelf: the covers come into the cells where they are, the list stays put.
            coversBehind = false;
            ShowCoversNowOnDisk();
        }
        else
        {
            loadAboutUIWithBooks();
        }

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
        yield return ShelfFetch(URL, objFileType, folderName, fileName);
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

    // A failed picture is not kept (the cell shows the placeholder); a target pair is kept once
    // both of its halves are in and load as one.
    private ContentFetch ShelfFetch(string url, ARFileType kind, string folderName, string fileName)
    {
        var file = new ContentFile(url, kind, folderName, fileName);
        var fetch = ContentFetch.Start(Stage, file, Service?.Manifest.Find(url));
        StartTask(ReportShelfPair(fetch), nameof(ReportShelfPair));
        return fetch;
    }

    /// <summary>Hands a finished target pair half of a shelf task to its pair.</summary>
    public IEnumerator ReportShelfPair(ContentFetch fetch)
    {
        yield return fetch;
        if (fetch.File.IsPairHalf)
        {
            shelfPairs.Report(fetch, _ => { });
        }
    }
}
