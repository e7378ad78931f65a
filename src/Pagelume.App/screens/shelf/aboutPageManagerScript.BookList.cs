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
        var req = CatalogueRequests.BookList(withTime: true);
        yield return req.Send();
        if (req.Error is { } error)
        {
            DebugLog.Write("Error getting all books data : " + error);
            ShelfFromLocalCatalogue(CatalogueMessages.BookListFailed);
            yield break;
        }

        var allBookResponse = req.Text;
        DebugLog.Write(allBookResponse.Length > LoggedAnswerChars ? allBookResponse[..LoggedAnswerChars] + "..." : allBookResponse);
        parseAllBooksApiData(allBookResponse, isCheckForUpdate);
    }

    /// <summary>Merges the book list answer into the books table, then covers (first fill) and the shelf follow.</summary>
    public void parseAllBooksApiData(string allBookResponse, bool isCheckForUpdate)
    {
        var listed = false;
        var refused = new List<string>();
        try
        {
            using var db = new DataService(DATABASE_AR);
            var mode = isCheckForUpdate ? BookListMode.CheckForUpdates : BookListMode.FirstFill;
            db.InOneTransaction(() => listed = BookListMerge.Run(db, allBookResponse, mode, NewBookFound, refused));
        }
        catch (Exception e)
        {
            // Rows written before the broken book stay; the shelf shows what the device has.
            DebugLog.Write("Error reading all books data : " + e.Message);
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

    private void NewBookFound(string id) => Service?.getAllDataOfBook(id, false);

    private void ShelfFromLocalCatalogue(string message)
    {
        loadingPanelObj?.SetActive(false);
        ShowMessage(message);
        loadAboutUIWithBooks();
    }
}
