using System.Collections;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>Book details: fetch, store, queue.</summary>
public sealed partial class webServiceScript
{
    private readonly Dictionary<string, string> detailFailures = new(StringComparer.Ordinal);
    private readonly List<string> detailsRunning = [];

    /// <summary>
    /// Whether a details sync of <paramref name="bookId"/> is still running. The shared busy flag
    /// clears when any sync ends, also while another book's is still out.
    /// </summary>
    public bool IsFetchingDetails(string? bookId) => bookId is not null && detailsRunning.Contains(bookId);

    /// <summary>Starts fetching and storing the units and words of <paramref name="downloadBookId"/>.</summary>
    public void getAllDataOfBook(string downloadBookId, bool isUpdate)
    {
        DebugLog.Write("getAllDataOfBook");
        StartTask(getAllBooksDataFromService(downloadBookId, isUpdate), nameof(getAllBooksDataFromService));
    }

    /// <summary>
    /// Why the last details sync of <paramref name="bookId"/> failed, once: the download that waited
    /// for it shows this instead of starting.
    /// </summary>
    public bool TakeDetailFailure(string? bookId, out string message)
    {
        if (bookId is not null && detailFailures.Remove(bookId, out var m))
        {
            message = m;
            return true;
        }

        message = "";
        return false;
    }

    /// <summary>The details request and its merge; the shared busy flag is up meanwhile.</summary>
    public IEnumerator getAllBooksDataFromService(string bookId, bool isUpdate)
    {
        DebugLog.Write("getAllBooksDataFromService");
        pagelumeConstants.isCurrentlyUpdatingData = true;
        detailFailures.Remove(bookId);
        detailsRunning.Add(bookId);
        var address = CatalogueRequests.DetailsAddress(bookId);
        DebugLog.Write("bookDetailsModifiedAPI:" + address);
        var req = CatalogueRequests.Api(address);
        yield return req.Send();

        string? failure = null;
        if (req.Error is { } error)
        {
            DebugLog.Write("Error getting details book data : " + error);
            failure = error;
        }
        else
        {
            try
            {
                MergeDetails(req.Text, bookId, isUpdate);
            }
            catch (Exception e)
            {
                // A broken answer must not keep the busy flag up: the download waiting on it would wait for ever.
                DebugLog.Write("Error reading details book data : " + e.Message);
                failure = e is RefusedAnswerException ? "refused: " + e.Message : "unreadable answer";
            }
        }

        pagelumeConstants.isCurrentlyUpdatingData = false;
        detailsRunning.Remove(bookId);
        if (failure is not null)
        {
            detailFailures[bookId] = CatalogueMessages.DetailsFailed(failure);
            if (isUpdate)
            {
                aboutPageManager?.showDetailFailure(detailFailures[bookId]);
                detailFailures.Remove(bookId);
            }
        }
    }

    /// <summary>Stores the units and words of a details answer in one transaction; with <paramref name="isUpdate"/> the update's content download follows.</summary>
    public void parseBookDetailData(string responseDetailsBook, bool isUpdate) => MergeDetails(responseDetailsBook, null, isUpdate);

    private void MergeDetails(string responseDetailsBook, string? bookId, bool isUpdate)
    {
        DetailMergeResult? result = null;
        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            db.InOneTransaction(() => result = BookDetailMerge.Run(db, responseDetailsBook, bookId));
        }

        if (result is not null)
        {
            Manifest.Merge(result.Manifest);
            QueuedForMissingFiles.ExceptWith(result.QueuedWhole);
            QueuedForMissingFiles.UnionWith(result.QueuedForMissingFiles);
        }

        DebugLog.Write("isUpdate:" + isUpdate);
        if (isUpdate)
        {
            aboutPageManager?.downloadContentForUpdateBtnClick();
        }
    }
}
