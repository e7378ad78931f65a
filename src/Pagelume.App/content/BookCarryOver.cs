using Pagelume.Engine.Platform;
using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// Carries the reader's books from the database of an earlier app version into the new one: a
/// downloaded book keeps its row, units and words (its files are on disk), unless the new database
/// brings that book downloaded itself (its files were just installed); books the new database does
/// not list keep their rows, so the shelf does not lose them before the next list check. The
/// learners' progress comes along too.
/// </summary>
internal static class BookCarryOver
{
    /// <summary>Carries from <paramref name="old"/> into <paramref name="fresh"/>; how many downloaded books could not be carried.</summary>
    public static int Run(SQLiteConnection old, SQLiteConnection fresh)
    {
        List<books> oldBooks;
        try
        {
            oldBooks = old.Query<books>("SELECT * FROM books");
        }
        catch (SQLiteException e)
        {
            DebugLog.Write("The books of the old database could not be read, none carried over: " + e.Message);
            fresh.RunInTransaction(() => Pagelume.App.progress.ProgressCarryOver.Run(old, fresh));
            return 0;
        }

        var lost = 0;
        fresh.BeginTransaction();
        try
        {
            foreach (var book in oldBooks.Where(b => !string.IsNullOrEmpty(b.id)))
            {
                if (!Carry(old, fresh, book))
                {
                    lost++;
                }
            }

            Pagelume.App.progress.ProgressCarryOver.Run(old, fresh);
            fresh.Commit();
        }
        catch
        {
            fresh.Rollback();
            throw;
        }

        return lost;
    }

    // False when a downloaded book could not be carried (it then reads as not downloaded).
    private static bool Carry(SQLiteConnection old, SQLiteConnection fresh, books book)
    {
        var wasDownloaded = book.isDownloadedAllData == "1";
        var downloaded = wasDownloaded;
        var inFresh = fresh.Query<books>("SELECT * FROM books WHERE id = ?", book.id);
        if (inFresh.Any(b => b.isDownloadedAllData == "1") || (inFresh.Count > 0 && !downloaded))
        {
            return true;
        }

        List<units> oldUnits = [];
        List<words> oldWords = [];
        if (downloaded)
        {
            try
            {
                oldUnits = old.Query<units>("SELECT * FROM units WHERE booksId = ?", book.id);
                oldWords = old.Query<words>("SELECT * FROM words WHERE booksId = ?", book.id);
            }
            catch (SQLiteException e)
            {
                DebugLog.Write("Book " + book.id + " could not be carried over (" + e.Message + "); it reads as not downloaded");
                book.isDownloadedAllData = "0";
                downloaded = false;
            }
        }

        fresh.Execute("DELETE FROM books WHERE id = ?", book.id);
        book.booksIndex = 0;
        fresh.Insert(book);
        if (downloaded)
        {
            fresh.Execute("DELETE FROM units WHERE booksId = ?", book.id);
            fresh.Execute("DELETE FROM words WHERE booksId = ?", book.id);
            foreach (var u in oldUnits)
            {
                u.unitsIndex = 0;
                fresh.Insert(u);
            }

            foreach (var w in oldWords)
            {
                w.wordsIndex = 0;
                fresh.Insert(w);
            }

            DebugLog.Write("Book " + book.id + " carried over with " + oldUnits.Count + " units and " + oldWords.Count + " words");
        }

        return !wasDownloaded || downloaded;
    }
}
