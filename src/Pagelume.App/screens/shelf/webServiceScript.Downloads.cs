using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>The content files of a download, one unit at a time.</summary>
public sealed partial class webServiceScript
{
    // Files of the current unit still out, so the watch knows which one it gave up. A list, as a
    // word's target pair and its unit's dataset share one name.
    private readonly List<string> outstanding = [];
    private readonly HashSet<string> failedFiles = new(StringComparer.Ordinal);
    private readonly PairAssembly pairs = new();
    private int unitGeneration;

    /// <summary>Whether downloaded target pairs are still being checked and written to disk.</summary>
    public bool SavesPending => pairs.Pending > 0;

    /// <summary>Body bytes received by content downloads since the app started (a cut and resumed file counts what moved).</summary>
    public long BytesMoved { get; private set; }

    /// <summary>Sizes and hashes of content files as the details answers gave them.</summary>
    public ContentManifest Manifest { get; } = new();

    /// <summary>Units and words queued only because files of theirs were missing: only those files are fetched again.</summary>
    public HashSet<string> QueuedForMissingFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Local paths of the files that failed since the download job began.</summary>
    public IReadOnlyCollection<string> FailedFiles => failedFiles;

    /// <summary>Counts addresses of the job that name no usable file as failed files of the book.</summary>
    public void CountRefused(IEnumerable<string> refused)
    {
        foreach (var r in refused)
        {
            failedFiles.Add("refused " + r);
        }
    }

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

    /// <summary>Downloads one file, checks and keeps it, counts it and, when it was the unit's last, moves to the next unit.</summary>
    public IEnumerator downloadARDynamicAssetsFile(string URL, ARFileType objFileType, string folderName, int index, string fileName)
    {
        var file = new ContentFile(URL, objFileType, folderName, fileName);
        var generation = unitGeneration;
        outstanding.Add(file.LocalPath);
        if (contentLoadingProgress is not null)
        {
            contentLoadingProgress.FillAmount = 0;
            contentLoadingProgress.Color = UI_COLOR;
        }

        contentLoaderPanel?.SetActive(true);
        var fetch = ContentFetch.Start(Stage, file, Manifest.Find(URL));
        yield return fetch;
        BytesMoved += fetch.BytesMoved;

        if (generation != unitGeneration)
        {
            // The watch gave this file's unit up; a late single file is kept and mends the failure,
            // a late pair half has lost its other half.
            if (fetch.Error is null && !file.IsPairHalf)
            {
                failedFiles.Remove(file.LocalPath);
            }
            else if (file.IsPairHalf)
            {
                Engine.Platform.Web.FileDownload.Discard(fetch.PartialPath);
            }

            yield break;
        }

        outstanding.Remove(file.LocalPath);
        if (file.IsPairHalf)
        {
            pairs.Report(fetch, path => failedFiles.Add(path));
        }
        else if (fetch.Error is not null)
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
        pairs.Abandon(path => failedFiles.Add(path));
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
}
