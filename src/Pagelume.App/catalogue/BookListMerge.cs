using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.Engine.Platform;

namespace Pagelume.App.catalogue;

/// <summary>
/// Stores a book list answer in the books table. A book object that lacks a member, or whose
/// version is no integer, stops the merge there (a <see cref="FormatException"/>); rows written
/// before stay. A book whose id or addresses would name paths outside the content root is skipped.
/// </summary>
public static class BookListMerge
{
    /// <summary>
    /// Merges <paramref name="answer"/>. Returns false when "books" is empty (nothing written); an answer
    /// without a "books" array throws <see cref="FormatException"/>. <paramref name="onNewBook"/> is called with the id of each book inserted by a check for updates; the ids of books skipped as unsafe go to <paramref name="refused"/>.
    /// </summary>
    public static bool Run(DataService db, string answer, BookListMode mode, Action<string>? onNewBook = null, List<string>? refused = null)
    {
        // An answer without a "books" array is broken, not empty: the shelf says so instead of
        // quietly keeping the old list.
        var root = CatalogueJson.Parse(answer);
        if (root is not JsonObject o || o["books"] is not JsonArray list)
        {
            throw new FormatException("the answer has no \"books\" array");
        }

        if (list.Count == 0)
        {
            return false;
        }

        // One read of the table instead of a scan per listed book (the id has no index); a book the
        // merge inserts is looked up again if the list names it twice.
        var stored = new Dictionary<string, books?>(StringComparer.Ordinal);
        foreach (var row in db.GetAllBooks())
        {
            stored[row.id ?? ""] = row;
        }

        foreach (var node in list)
        {
            MergeBook(db, node as JsonObject ?? throw new FormatException("a book is not an object"), mode, onNewBook, refused, stored);
        }

        return true;
    }

    // A book whose folder cannot be made (a file stands there, a link leads out, the name is too
    // long for the file system) is left out; the rest of the list is still stored.
    private static string? FolderRefusal(string folder, BookListMode mode)
    {
        try
        {
            if (File.Exists(folder) && !Directory.Exists(folder))
            {
                return "a file stands where its folder should be: " + folder;
            }

            if (new DirectoryInfo(folder).LinkTarget is not null && ContentFiles.LeadsOutsideRoot(folder + "/x"))
            {
                return "its folder is a link leading out of the data folder";
            }

            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                if (mode != BookListMode.FirstFill)
                {
                    DebugLog.Write("Sucessfully Created Directory With info : " + folder);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "its folder cannot be made: " + e.Message;
        }
    }

    private static void MergeBook(DataService db, JsonObject b, BookListMode mode, Action<string>? onNewBook, List<string>? refused,
        Dictionary<string, books?> storedRows)
    {
        var id = CatalogueJson.RequiredText(b, "id");
        var name = CatalogueJson.RequiredText(b, "name");
        var img = CatalogueJson.RequiredText(b, "img");
        var api = CatalogueJson.RequiredText(b, "api");
        var recog = CatalogueJson.RequiredText(b, "recog");
        var version = CatalogueJson.RequiredText(b, "version");
        var info = CatalogueJson.RequiredText(b, "info");
        var download_size = CatalogueJson.RequiredText(b, "download_size");
        _ = BookVersion.Parse(version);

        if (CatalogueNames.RefusalOfBook(id, img, recog, info) is { } why)
        {
            CatalogueNames.LogRefusedBook(id, why);
            refused?.Add(id);
            return;
        }

        var folder = ContentFiles.ContentRoot + "/" + ContentFiles.BookFolderName(id);
        if (FolderRefusal(folder, mode) is { } noFolder)
        {
            CatalogueNames.LogRefusedBook(id, noFolder);
            refused?.Add(id);
            return;
        }

        books? stored = null;
        try
        {
            if (storedRows.TryGetValue(id, out stored) && stored is null)
            {
                stored = db.getBookExist(id).LastOrDefault();
            }

            if (stored is not null)
            {
                // The row may change below; a second listing of the book reads it again.
                storedRows[id] = null;
            }
        }
        catch (Exception e)
        {
            DebugLog.Write("Exception on reference : " + e.Message);
        }

        if (stored is null)
        {
            if (mode == BookListMode.FirstFill)
            {
                DebugLog.Write("insert from parse database");
            }

            db.InsertBooksData(id, name, img, api, recog, version, "0", folder, "0", info, download_size);
            storedRows[id] = null;
            if (mode == BookListMode.FirstFill)
            {
                DebugLog.Write("BOOK ID : " + id);
            }
            else if (mode == BookListMode.CheckForUpdates)
            {
                onNewBook?.Invoke(id);
            }

            return;
        }

        switch (mode)
        {
            case BookListMode.FirstFill:
                {
                    var needUpdate = BookVersion.NeedsUpdate(stored.isNeedUpdate, stored.isDownloadedAllData, stored.version, version)
                        ? "1"
                        : stored.isNeedUpdate;
                    db.UpdateBooksData(stored.booksIndex, id, name, img, api, recog, BookVersion.Merged(stored.version, version),
                        stored.isDownloadedAllData, folder, needUpdate, info, download_size);
                    DebugLog.Write("BOOK ID : " + id);
                    break;
                }

            case BookListMode.CheckForUpdates:
                if (BookVersion.NeedsUpdate(stored.isNeedUpdate, stored.isDownloadedAllData, stored.version, version))
                {
                    db.UpdateBooksData(stored.booksIndex, id, name, img, api, recog, BookVersion.Merged(stored.version, version),
                        stored.isDownloadedAllData, folder, "1", info, download_size);
                }
                else if (stored.isDownloadedAllData == "0")
                {
                    // Nothing of this book is on the device, so its row is only the server's listing:
                    // keep it current, or its download would go to addresses the server no longer answers.
                    db.UpdateBooksData(stored.booksIndex, id, name, img, api, recog, BookVersion.Merged(stored.version, version),
                        stored.isDownloadedAllData, folder, stored.isNeedUpdate, info, download_size);
                }

                break;

            default:
                db.UpdateBooksData(stored.booksIndex, id, name, img, api, recog, version,
                    "0", folder, stored.version == version ? "0" : "1", info, download_size);
                break;
        }
    }
}
