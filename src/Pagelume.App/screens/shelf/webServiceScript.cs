using System.Collections;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// The shelf's catalogue service: the plain book list refresh, each book's details, and the content
/// files of a download with the progress bar and the 10-second watch on a unit's last file.
/// </summary>
public sealed partial class webServiceScript : Behaviour
{
    /// <summary>The progress panel shown while content files download.</summary>
    public SceneObject? contentLoaderPanel;

    /// <summary>The progress bar: its fill is the finished share of the unit's files.</summary>
    public Image? contentLoadingProgress;

    /// <summary>The shelf that the unit steps and the update flow go back to.</summary>
    public aboutPageManagerScript? aboutPageManager;

    /// <summary>Position of the unit that the watch will move past.</summary>
    public int downloadindexwhenstruc;

    /// <summary>Starts the plain refresh of the book list (no caller in the app; for a control).</summary>
    public void getAllBookFromService_() => StartTask(getAllBooksFromService(), nameof(getAllBooksFromService));

    /// <summary>Fetches the book list without the time suffix and refreshes every listed book.</summary>
    public IEnumerator getAllBooksFromService()
    {
        var req = CatalogueRequests.BookList(Stage, withTime: false);
        yield return req.Send(Stage);
        if (req.Error is { } error)
        {
            DebugLog.Write("Error getting all books data : " + error);
            yield break;
        }

        parseAllBooksApiData(req.Text);
    }

    /// <summary>Writes every book of the answer as the server has it; nothing follows.</summary>
    public void parseAllBooksApiData(string allBookResponse)
    {
        try
        {
            using var db = new DataService(pagelumeConstants.DATABASE_AR);
            db.InOneTransaction(() => BookListMerge.Run(db, allBookResponse, BookListMode.ServiceRefresh));
        }
        catch (Exception e)
        {
            DebugLog.Write("Error reading all books data : " + e.Message);
        }
    }

    /// <summary>Writes a content file to the book folder; nothing happens without bytes.</summary>
    public void saveBookImageAsset(byte[]? bytes, string filename, string foldername)
    {
        if (bytes is { Length: > 0 })
        {
            ContentFiles.SaveBookImageAsset(bytes, filename, foldername);
        }
    }

    /// <summary>Writes a sound to the book folder; nothing happens without bytes.</summary>
    public void saveBookAudioAsset(byte[]? bytes, string filename, string foldername)
    {
        if (bytes is { Length: > 0 })
        {
            ContentFiles.SaveBookAudioAsset(bytes, filename, foldername);
        }
    }

    /// <summary>Writes a target data file to the content root; nothing happens without bytes.</summary>
    public void saveDatAsset(byte[]? bytes, string filename)
    {
        if (bytes is { Length: > 0 })
        {
            ContentFiles.SaveDatAsset(bytes, filename);
        }
    }

    /// <summary>Writes a target description file to the content root; nothing happens without bytes.</summary>
    public void saveXmlAsset(byte[]? bytes, string filename)
    {
        if (bytes is { Length: > 0 })
        {
            ContentFiles.SaveXmlAsset(bytes, filename);
        }
    }
}
