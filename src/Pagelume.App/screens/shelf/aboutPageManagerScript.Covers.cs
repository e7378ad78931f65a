using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>Covers and information pictures after a first fill.</summary>
public sealed partial class aboutPageManagerScript
{
    // Pictures fetched at the same time: a catalogue of thousands of books queues its covers
    // instead of opening a request, a check and a task for each at once.
    private const int PicturesAtOnce = 4;

    // Pictures fetched before a long refresh lets the reader in: the first screen's covers.
    private const int PicturesBeforeTheShelf = 24;

    private readonly Queue<System.Collections.IEnumerator> pictureQueue = new();
    private int pictureRunners;
    private int picturesIn;

    // True while the rest of a long cover refresh comes in behind an open shelf.
    private bool coversBehind;

    /// <summary>Starts the cover refresh one second later.</summary>
    public void getDownloadTheBooksCover() => Invoke(nameof(getDownloadTheBooksCoverStart), 1);

    /// <summary>Fetches every book's cover and information picture, unless the stored book count is above the rows.</summary>
    public void getDownloadTheBooksCoverStart() => CoverRefresh(withDatasets: false);

    /// <summary>Starts the fuller refresh (book datasets too) one second later; for a control.</summary>
    public void getDownloadTheBooksCoverAssets() => Invoke(nameof(getDownloadTheBooksCoverAssetsStart), 1);

    /// <summary>The cover refresh that also fetches every unit's book dataset by its position.</summary>
    public void getDownloadTheBooksCoverAssetsStart() => CoverRefresh(withDatasets: true);

    private void CoverRefresh(bool withDatasets) => StartTask(coverRefresh(withDatasets), nameof(coverRefresh));

    // A long refresh holds the reader only for the first screen's covers: the shelf is built again
    // with them and opens, and the rest follow behind it, each shown as its cell comes by.
    private void CoversOfTheFirstScreenIn()
    {
        if (coversBehind || ++picturesIn < PicturesBeforeTheShelf || pictureQueue.Count == 0 || isUpdateBtnClick)
        {
            return;
        }

        coversBehind = true;
        loadingPanelObj?.SetActive(false);
        loadAboutUIWithBooks();
    }


    /// <summary>The cover refresh: the books (and their unit counts) are read on a worker, then their pictures are queued.</summary>
    public System.Collections.IEnumerator coverRefresh(bool withDatasets)
    {
        var unitCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        // In turn with the service's writes, so the read never meets a merge's transaction.
        var read = Offloaded<List<books>>.Run(Stage, Service?.Writes ?? new WorkLane(), () =>
        {
            using var db = new DataService(DATABASE_AR);
            var all = db.GetAllBooks();
            if (withDatasets)
            {
                foreach (var r in all)
                {
                    unitCounts[r.id ?? ""] = db.getAllUnits(r.id).Count;
                }
            }

            return all;
        });
        yield return read;
        if (read.Failure is { } failure)
        {
            DebugLog.Write("The books could not be read for their covers: " + failure.Message);
            yield break;
        }

        var listed = read.Result ?? [];
        var stored = Services.Settings.GetInt(BOOK_COUNT);
        if (listed.Count < stored)
        {
            if (withDatasets && isCurrentlyUpdatingData)
            {
                DebugLog.Write("Ready to Start Download after Updating");
                isCurrentlyUpdatingData = false;
                yield break;
            }

            loadingPanelObj?.SetActive(false);
            loadAboutUIWithBooks();
            yield break;
        }

        picturesIn = 0;
        foreach (var row in listed)
        {
            var folder = ContentFiles.BookFolderName(row.id);
            if (withDatasets && !string.IsNullOrEmpty(row.recog))
            {
                for (var p = 1; p <= unitCounts[row.id ?? ""]; p++)
                {
                    var baseAddress = row.recog + "_" + p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (CatalogueNames.FileNameOf(baseAddress) is not { } name)
                    {
                        DebugLog.Write("Refused book dataset address: " + CatalogueNames.Shorten(baseAddress));
                        continue;
                    }

                    SELECTED_BOOK_DOWNLOADCOUNT += 2;
                    DebugLog.Write("downloadurl dat:" + baseAddress + ".dat");
                    DebugLog.Write("downloadurl xml:" + baseAddress + ".xml");
                    StartTask(downloadARDynamicAssetsFile(baseAddress + ".dat", ARFileType.dat, "", name), nameof(downloadARDynamicAssetsFile));
                    StartTask(downloadARDynamicAssetsFile(baseAddress + ".xml", ARFileType.xml, "", name), nameof(downloadARDynamicAssetsFile));
                }
            }

            StartPicture(row.img, folder, "downloadurl Image:");
            StartPicture(row.info, folder, "downloadurl Image Info:");
        }
    }

    private void StartPicture(string? address, string folder, string logPrefix)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }

        if (CatalogueNames.FileNameOf(address) is not { } name)
        {
            DebugLog.Write("Refused picture address: " + CatalogueNames.Shorten(address));
            return;
        }

        SELECTED_BOOK_DOWNLOADCOUNT++;
        DebugLog.Write(logPrefix + address);
        pictureQueue.Enqueue(downloadARDynamicAssetsFile(address, ARFileType.image, folder, name));
        if (pictureRunners < PicturesAtOnce)
        {
            pictureRunners++;
            StartTask(fetchQueuedPictures(), nameof(fetchQueuedPictures));
        }
    }

    /// <summary>Fetches queued pictures one after another until none is left; a few of these run side by side.</summary>
    public System.Collections.IEnumerator fetchQueuedPictures()
    {
        try
        {
            while (pictureQueue.TryDequeue(out var next))
            {
                yield return next;
            }
        }
        finally
        {
            pictureRunners--;
        }
    }
}
