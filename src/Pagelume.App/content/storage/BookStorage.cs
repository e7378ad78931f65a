using Pagelume.App.content.transfer;
using Pagelume.Engine.Platform;

namespace Pagelume.App.content.storage;

/// <summary>What the downloaded books take on this device, the room left, and taking a book off it.</summary>
public static class BookStorage
{
    /// <summary>Bytes the book's files take on disk now (pictures, sounds and recognition files).</summary>
    public static long SizeOnDisk(DataService db, books book) =>
        BookFiles.All(db, book).Select(f => new FileInfo(BookFiles.FullPath(f))).Where(i => i.Exists).Sum(i => i.Length);

    /// <summary>Free bytes on the drive that holds the content, or -1 when it cannot be read.</summary>
    public static long FreeSpace()
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(ContentFiles.ContentRoot)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.Write("Free space unknown: " + e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Takes a downloaded book off the device: its row says not downloaded first, then its pictures,
    /// sounds and recognition files go (those another downloaded book shares stay). The book stays
    /// listed with its cover, units and words, so the reader's place in it survives and a later
    /// download fetches only the files. Returns the bytes freed.
    /// </summary>
    public static long RemoveFromDevice(string bookId)
    {
        using var db = new DataService(pagelumeConstants.DATABASE_AR);
        var book = db.getBookExist(bookId).LastOrDefault();
        if (book is null)
        {
            return 0;
        }

        var cover = BookFiles.Pictures(book).Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var other in db.GetAllBooks().Where(b => b.id != book.id && b.isDownloadedAllData == "1"))
        {
            kept.UnionWith(BookFiles.All(db, other).Select(f => f.Path));
        }

        var doomed = BookFiles.All(db, book).Where(f => !cover.Contains(f.Path) && !kept.Contains(f.Path)).ToList();

        // The row first: a stop part-way leaves a book that is not downloaded and lacks some files,
        // which a download mends, never one counted as downloaded without them.
        db.MarkBookRemoved(book.id);
        if (pagelumeConstants.SELECTED_BOOK.id == book.id)
        {
            pagelumeConstants.SELECTED_BOOK.isDownloadedAllData = "0";
            pagelumeConstants.SELECTED_BOOK.isNeedUpdate = "0";
        }

        long freed = 0;
        foreach (var f in doomed)
        {
            var info = new FileInfo(BookFiles.FullPath(f));
            if (!info.Exists)
            {
                continue;
            }

            var length = info.Length;
            try
            {
                info.Delete();
                freed += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Write("Could not remove " + f.Path + ": " + e.Message);
            }
        }

        DebugLog.Write("Book " + book.id + " removed from this device, " + freed + " bytes freed");
        return freed;
    }

    /// <summary>A size for people: "850 KB", "5.3 MB", "1.2 GB".</summary>
    public static string Describe(long bytes) => bytes switch
    {
        < 0 => "unknown",
        < 1 << 20 => Math.Max(1, (bytes + 512) / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB",
        < 1L << 30 => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / 1073741824.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " GB",
    };
}
