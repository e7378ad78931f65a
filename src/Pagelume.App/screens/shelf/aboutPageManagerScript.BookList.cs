using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>The shelf's book list synchronisation.</summary>
public sealed partial class aboutPageManagerScript
{
    private const int LoggedAnswerChars = 4000;

    /// <summary>Fetches the book list and merges it: a first fill (<paramref name="isCheckForUpdate"/> false) or a check for updates.</summary>
    public IEnumerator getAllBooksFromService(bool isCheckForUpdate)
    {
        var req = CatalogueRequests.BookList(Stage, withTime: true);
        yield return req.Send(Stage);
        if (req.Error is { } error)
        {
            DebugLog.Write("Error getting all books data : " + error);
            ShelfFromLocalCatalogue(CatalogueMessages.BookListFailed);
            yield break;
        }

        // A long list takes longer to read and store than a frame may: a worker does it, and the
        // books it finds new have their details fetched once it is stored.
        var mode = isCheckForUpdate ? BookListMode.CheckForUpdates : BookListMode.FirstFill;
        var newBooks = new List<string>();
        var refused = new List<string>();
        var store = Offloaded<bool>.Run(Stage, Service?.Writes ?? new WorkLane(), () =>
        {
            var allBookResponse = req.Text;
            DebugLog.Write(allBookResponse.Length > LoggedAnswerChars ? allBookResponse[..LoggedAnswerChars] + "..." : allBookResponse);
            return MergeBookList(allBookResponse, mode, newBooks.Add, refused);
        });
        yield return store;
        AfterBookList(store.Failure, store.Result, isCheckForUpdate, refused);
        foreach (var id in newBooks)
        {
            NewBookFound(id);
        }
    }

    /// <summary>Merges the book list answer into the books table, then covers (first fill) and the shelf follow.</summary>
    public void parseAllBooksApiData(string allBookResponse, bool isCheckForUpdate)
    {
        var refused = new List<string>();
        var listed = false;
        Exception? failure = null;
        try
        {
            listed = MergeBookList(allBookResponse, isCheckForUpdate ? BookListMode.CheckForUpdates : BookListMode.FirstFill, NewBookFound, refused);
        }
        catch (Exception e)
        {
            failure = e;
        }

        AfterBookList(failure, listed, isCheckForUpdate, refused);
    }

    private static bool MergeBookList(string answer, BookListMode mode, Action<string> onNewBook, List<string> refused)
    {
        var listed = false;
        using var db = new DataService(DATABASE_AR);
        db.InOneTransaction(() => listed = BookListMerge.Run(db, answer, mode, onNewBook, refused));
        return listed;
    }

    private void AfterBookList(Exception? failure, bool listed, bool isCheckForUpdate, List<string> refused)
    {
        if (failure is not null)
        {
            // Rows written before the broken book stay; the shelf shows what the device has.
            DebugLog.Write("Error reading all books data : " + failure.Message);
            ShelfFromLocalCatalogue(CatalogueMessages.BookListFailed);
            return;
        }

        if (refused.Count > 0)
        {
            ShowMessage(CatalogueMessages.BooksRefused(refused.Count));
        }

        if (!isCheckForUpdate)
        {
            if (!listed)
            {
                ShelfFromLocalCatalogue(CatalogueMessages.NoBooks);
                return;
            }

            getDownloadTheBooksCover();
            loadAboutUIWithBooks();
            return;
        }

        loadingPanelObj?.SetActive(false);
        loadAboutUIWithBooks();
    }

    /// <summary>Shows the failure of the details of an update: the update ends here.</summary>
    public void showDetailFailure(string message)
    {
        isUpdateBtnClick = false;
        loadingPanelObj?.SetActive(false);
        ShowMessage(message);
    }

    private void NewBookFound(string id) => Service?.QueueDetailsOfNewBook(id);

    private void ShelfFromLocalCatalogue(string message)
    {
        loadingPanelObj?.SetActive(false);
        ShowMessage(message);
        loadAboutUIWithBooks();
    }
}
