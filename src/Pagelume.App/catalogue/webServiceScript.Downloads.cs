using System.Collections;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.catalogue;

/// <summary>The content files of a download, one unit at a time.</summary>
public sealed partial class webServiceScript
{
    // Files of the current unit still out, so the watch knows which one it gave up. A list, as a
    // word's target pair and its unit's dataset share one name.
    private readonly List<string> outstanding = [];
    private readonly HashSet<string> failedFiles = new(StringComparer.Ordinal);
    private int unitGeneration;
    private int pendingSaves;

    /// <summary>Whether downloaded files are still being written to disk.</summary>
    public bool SavesPending => pendingSaves > 0;

    /// <summary>Local paths of the files that failed since the download job began.</summary>
    public IReadOnlyCollection<string> FailedFiles => failedFiles;

    /// <summary>Forgets the failures of an earlier job; called when a download or update starts at its first unit.</summary>
    public void BeginDownloadJob() => failedFiles.Clear();

    /// <summary>Marks the start of a unit's files: finishes of files from earlier units no longer count.</summary>
    public void BeginUnit()
    {
        unitGeneration++;
        outstanding.Clear();
    }

    /// <summary>Starts downloading one content file of the current unit.</summary>
    public void downloadARAssets(string URL, ARFileType objFileType, string folderName, int index, string fileName) =>
        StartTask(downloadARDynamicAssetsFile(URL, objFileType, folderName, index, fileName), nameof(downloadARDynamicAssetsFile));

    /// <summary>Downloads one file, saves it by kind, counts it and, when it was the unit's last, moves to the next unit.</summary>
    public IEnumerator downloadARDynamicAssetsFile(string URL, ARFileType objFileType, string folderName, int index, string fileName)
    {
        var file = new ContentFile(URL, objFileType, folderName, fileName);
        var generation = unitGeneration;
        outstanding.Add(file.LocalPath);
        var req = CatalogueRequests.ContentFile(URL);
        if (contentLoadingProgress is not null)
        {
            contentLoadingProgress.FillAmount = 0;
            contentLoadingProgress.Color = UI_COLOR;
        }

        contentLoaderPanel?.SetActive(true);
        yield return req.Send();

        var received = Received(req, file);
        if (generation != unitGeneration)
        {
            // The watch gave this file's unit up; a late file is still saved and mends the failure.
            if (received)
            {
                StartSave(req.Bytes, file, mendsFailure: true);
            }

            yield break;
        }

        outstanding.Remove(file.LocalPath);
        if (received)
        {
            StartSave(req.Bytes, file, mendsFailure: false);
        }
        else
        {
            failedFiles.Add(file.LocalPath);
        }

        SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT++;
        SetFill((float)SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT / Math.Max(1, SELECTED_BOOK_DOWNLOADCOUNT));
        if (SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT >= SELECTED_BOOK_DOWNLOADCOUNT)
        {
            if (IsInvoking(nameof(CheckIfDownloadCompleteOrNot)))
            {
                downloadindexwhenstruc = 0;
                CancelInvoke(nameof(CheckIfDownloadCompleteOrNot));
            }

            SetFill(1);
            EndUnit();
            DebugLog.Write("All files of Selected booked are downloaded of unit" + index);
            aboutPageManager?.getDownloadAllTheContentOfSelectedBook(index + 1);
        }
        else if (SELECTED_BOOK_DOWNLOADCOUNT == SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT + 1)
        {
            downloadindexwhenstruc = index;
            Invoke(nameof(CheckIfDownloadCompleteOrNot), 10);
        }
    }

    /// <summary>The watch: a unit whose one last file is still out after 10 seconds is given up.</summary>
    public void CheckIfDownloadCompleteOrNot()
    {
        if (SELECTED_BOOK_DOWNLOADCOUNT - SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT != 1)
        {
            return;
        }

        foreach (var path in outstanding)
        {
            DebugLog.Write("Download given up after 10 seconds: " + path);
            failedFiles.Add(path);
        }

        EndUnit();
        aboutPageManager?.getDownloadAllTheContentOfSelectedBook(downloadindexwhenstruc + 1);
    }

    private void EndUnit()
    {
        contentLoaderPanel?.SetActive(false);
        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT = 0;

        // Stray finishes of this unit's files must not count towards the next one.
        unitGeneration++;
        outstanding.Clear();
    }

    private void SetFill(float f)
    {
        if (contentLoadingProgress is not null)
        {
            contentLoadingProgress.FillAmount = f;
        }
    }

    // A failed or empty answer is a failure; the file on disk (if any) is left as it was.
    private static bool Received(Engine.Platform.Web.WebRequest req, ContentFile file)
    {
        if (req.Error is { } error)
        {
            DebugLog.Write("Download Error:" + error + ":" + file.Url);
            return false;
        }

        if (req.Bytes.Length == 0)
        {
            DebugLog.Write("Download Error:empty answer:" + file.Url);
            return false;
        }

        return true;
    }

    // Each save ends in a flush to disk. On a worker the flushes of a unit run side by side and
    // behind the next unit's downloads; the job's end waits for them (SavesPending).
    private void StartSave(byte[] bytes, ContentFile file, bool mendsFailure)
    {
        pendingSaves++;
        var queue = Stage.MainThread;

        // The worker must write under this app's content root, not whatever another host set last.
        var services = Services.Capture();
        _ = Task.Run(() =>
        {
            Services.UseOnThisThread(services);
            var ok = SaveBytes(bytes, file);
            queue.Post(() =>
            {
                pendingSaves--;
                if (!ok)
                {
                    failedFiles.Add(file.LocalPath);
                }
                else if (mendsFailure)
                {
                    failedFiles.Remove(file.LocalPath);
                }
            });
        });
    }

    private bool SaveBytes(byte[] bytes, ContentFile file)
    {
        try
        {
            switch (file.Kind)
            {
                case ARFileType.image:
                    saveBookImageAsset(bytes, file.FileName, file.Folder);
                    break;
                case ARFileType.audio:
                    saveBookAudioAsset(bytes, file.FileName, file.Folder);
                    break;
                case ARFileType.dat:
                    saveDatAsset(bytes, file.FileName);
                    break;
                default:
                    saveXmlAsset(bytes, file.FileName);
                    break;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Save Error:" + e.Message + ":" + file.Url);
            return false;
        }
    }
}
