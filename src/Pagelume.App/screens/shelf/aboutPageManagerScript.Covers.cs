/*
 * Fetches the covers and information pictures of the listed books and, in the fuller variant, the
 * dat and xml files of their datasets. Both variants wait a second through Invoke and meet in
 * CoverRefresh, which compares the rows with the stored book count and either redraws the shelf or
 * starts one download task per file. SELECTED_BOOK_DOWNLOADCOUNT is raised for a task before it
 * starts; downloadARDynamicAssetsFile lowers it, and the task that brings it to zero stores the
 * new count and redraws.
 */
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>Covers and information pictures after a first fill.</summary>
public sealed partial class aboutPageManagerScript
{
    /// <summary>Starts the cover refresh one second later.</summary>
    public void getDownloadTheBooksCover() => Invoke(nameof(getDownloadTheBooksCoverStart), 1);

    /// <summary>Fetches every book's cover and information picture, unless the stored book count is above the rows.</summary>
    public void getDownloadTheBooksCoverStart() => CoverRefresh(withDatasets: false);

    /// <summary>Starts the fuller refresh (book datasets too) one second later; for a control.</summary>
    public void getDownloadTheBooksCoverAssets() => Invoke(nameof(getDownloadTheBooksCoverAssetsStart), 1);

    /// <summary>The cover refresh that also fetches every unit's book dataset by its position.</summary>
    public void getDownloadTheBooksCoverAssetsStart() => CoverRefresh(withDatasets: true);

    private void CoverRefresh(bool withDatasets)
    {
        List<books> rows;
        // Filled while the database is open, so that it is closed again before the downloads
        // start. A null id is kept under the empty key, and the lookup below does the same.
        var unitCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var db = new DataService(DATABASE_AR))
        {
            rows = db.GetAllBooks();
            if (withDatasets)
            {
                foreach (var r in rows)
                {
                    unitCounts[r.id ?? ""] = db.getAllUnits(r.id).Count;
                }
            }
        }

        var stored = Services.Settings.GetInt(BOOK_COUNT);
        // With 12 stored, 11 rows fetch nothing and only redraw the shelf, while 12 or more go on
        // to the downloads.
        if (rows.Count < stored)
        {
            // During an update the fuller refresh only clears the flag and ends, leaving panel and
            // shelf as they are.
            if (withDatasets && isCurrentlyUpdatingData)
            {
                DebugLog.Write("Ready to Start Download after Updating");
                isCurrentlyUpdatingData = false;
                return;
            }

            loadingPanelObj?.SetActive(false);
            loadAboutUIWithBooks();
            return;
        }

        foreach (var row in rows)
        {
            var folder = ContentFiles.BookFolderName(row.id);
            if (withDatasets && !string.IsNullOrEmpty(row.recog))
            {
                // Positions count from 1: three units give addresses ending in _1, _2 and _3, each
                // with a dat and an xml file.
                for (var p = 1; p <= unitCounts[row.id ?? ""]; p++)
                {
                    var baseAddress = row.recog + "_" + p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (CatalogueNames.FileNameOf(baseAddress) is not { } name)
                    {
                        DebugLog.Write("Refused book dataset address: " + CatalogueNames.Shorten(baseAddress));
                        continue;
                    }

                    // Both halves are counted before either starts. Counted one by one, a quick
                    // first half could bring the count to zero and end the refresh while the
                    // second was still to come.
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

    /// <summary>
    /// Starts the download of one picture. An empty address is passed over silently and one without
    /// a file name is logged; both return before the count is raised, as no task would lower it
    /// again.
    /// </summary>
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
        StartTask(downloadARDynamicAssetsFile(address, ARFileType.image, folder, name), nameof(downloadARDynamicAssetsFile));
    }
}
