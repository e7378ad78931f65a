using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.shelf;

/// <summary>Book details: fetch, store, queue.</summary>
public sealed partial class webServiceScript
{
    private readonly Dictionary<string, string> detailFailures = new(StringComparer.Ordinal);
    private readonly List<string> detailsRunning = [];

    /// <summary>The worker line of this shelf's catalogue writes: merges take turns on the database.</summary>
    public WorkLane Writes { get; } = new();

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

    /// <summary>Details fetched for new books of a list check at the same time, at most.</summary>
    public const int DetailsAtOnce = 3;

    private readonly Queue<string> detailsWaiting = new();
    private int backgroundDetailsRunning;

    /// <summary>Details syncs of new books not yet started: they run <see cref="DetailsAtOnce"/> at a time.</summary>
    public int DetailsWaiting => detailsWaiting.Count;

    /// <summary>
    /// Queues the details of a book the list check found new. A few run at a time, and they leave the
    /// shared busy flag alone, so a reader's tap never waits behind a long catalogue's queue.
    /// </summary>
    public void QueueDetailsOfNewBook(string bookId)
    {
        detailsWaiting.Enqueue(bookId);
        StartWaitingDetails();
    }

    private void StartWaitingDetails()
    {
        while (backgroundDetailsRunning < DetailsAtOnce && detailsWaiting.TryDequeue(out var id))
        {
            backgroundDetailsRunning++;
            StartTask(backgroundDetails(id), nameof(backgroundDetails));
        }
    }

    /// <summary>One queued details sync of a new book; the next waiting one follows it.</summary>
    public IEnumerator backgroundDetails(string bookId)
    {
        var sync = getAllBooksDataFromService(bookId, false, raiseBusyFlag: false);
        while (sync.MoveNext())
        {
            yield return sync.Current;
        }

        backgroundDetailsRunning--;
        StartWaitingDetails();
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
    public IEnumerator getAllBooksDataFromService(string bookId, bool isUpdate) => getAllBooksDataFromService(bookId, isUpdate, raiseBusyFlag: true);

    private IEnumerator getAllBooksDataFromService(string bookId, bool isUpdate, bool raiseBusyFlag)
    {
        DebugLog.Write("getAllBooksDataFromService");
        if (raiseBusyFlag)
        {
            pagelumeConstants.isCurrentlyUpdatingData = true;
        }

        detailFailures.Remove(bookId);
        detailsRunning.Add(bookId);
        var address = CatalogueRequests.DetailsAddress(Stage, bookId);
        DebugLog.Write("bookDetailsModifiedAPI:" + address);
        var req = CatalogueRequests.Api(address);
        yield return req.Send(Stage);

        string? failure = null;
        if (req.Error is { } error)
        {
            DebugLog.Write("Error getting details book data : " + error);
            failure = error;
        }
        else
        {
            // A large answer takes longer to read and store than a frame may: a worker does it.
            var result = new DetailMergeResult();
            var store = Offloaded<bool>.Run(Stage, Writes, () =>
            {
                using var db = new DataService(pagelumeConstants.DATABASE_AR);
                db.InOneTransaction(() => BookDetailMerge.Store(db, req.Text, bookId, result));
                return true;
            });
            yield return store;
            TakeResult(result);
            if (store.Failure is { } e)
            {
                // A broken answer must not keep the busy flag up: the download waiting on it would wait for ever.
                DebugLog.Write("Error reading details book data : " + e.Message);
                failure = e is RefusedAnswerException ? "refused: " + e.Message : "unreadable answer";
            }
            else
            {
                AfterDetails(isUpdate);
            }
        }

        if (raiseBusyFlag)
        {
            pagelumeConstants.isCurrentlyUpdatingData = false;
        }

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
        var result = new DetailMergeResult();
        try
        {
            using var db = new DataService(pagelumeConstants.DATABASE_AR);
            db.InOneTransaction(() => BookDetailMerge.Store(db, responseDetailsBook, bookId, result));
        }
        finally
        {
            TakeResult(result);
        }

        AfterDetails(isUpdate);
    }

    // Queues, sizes and hashes of a merge, on the main thread (also of one that stopped part-way).
    private void TakeResult(DetailMergeResult result)
    {
        result.ApplyQueues();
        Manifest.Merge(result.Manifest);
        QueuedForMissingFiles.ExceptWith(result.QueuedWhole);
        QueuedForMissingFiles.UnionWith(result.QueuedForMissingFiles);
    }

    private void AfterDetails(bool isUpdate)
    {
        DebugLog.Write("isUpdate:" + isUpdate);
        if (isUpdate)
        {
            aboutPageManager?.downloadContentForUpdateBtnClick();
        }
    }
}
