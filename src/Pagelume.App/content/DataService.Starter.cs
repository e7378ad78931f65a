using Pagelume.App.run;
using Pagelume.Engine.Platform;
using SQLite;

namespace Pagelume.App.content;

/// <summary>
/// The starter installation as one step: the packaged database is checked and prepared in a temp
/// file beside the local one (the reader's downloaded books carried in, books whose files are not
/// all on disk marked not downloaded) and renamed into place last, after the starter archive.
/// </summary>
public sealed partial class DataService
{
    // Installs over dbPath; false when the packaged database was refused and previous is kept.
    private static bool InstallStarter(string dbPath, string name, SQLiteConnection? previous)
    {
        var tmp = AtomicFile.TempPathFor(dbPath);
        try
        {
            var refusal = StarterDatabase.PrepareCopy(ReadPackageAsset(name), tmp);
            if (refusal is not null)
            {
                DebugLog.Write("Starter database refused: " + refusal);
                pagelumeConstants.STARTUP_NOTICES.Add(pagelumeMessages.StarterDatabaseRefused(refusal));
                if (previous is not null)
                {
                    return false;
                }

                // Nothing on the device yet: an empty catalogue still lets the shelf fill from the server.
                StarterDatabase.CreateEmpty(tmp, AppRun.Current.Services.Paths.Version);
            }

            if (ExtractStarterArchive(StarterArchiveName) is { } archiveFailure)
            {
                pagelumeConstants.STARTUP_NOTICES.Add(pagelumeMessages.StarterArchiveFailed(archiveFailure));
            }

            using (var fresh = new DataService(new SQLiteConnection(tmp, SQLiteOpenFlags.ReadWrite)))
            {
                if (previous is not null)
                {
                    var lost = BookCarryOver.Run(previous, fresh._connection);
                    if (lost > 0)
                    {
                        pagelumeConstants.STARTUP_NOTICES.Add(pagelumeMessages.BooksNotCarried(lost));
                    }
                }

                var incomplete = fresh.MarkIncompleteBooks();
                if (incomplete > 0)
                {
                    pagelumeConstants.STARTUP_NOTICES.Add(pagelumeMessages.BooksIncomplete(incomplete));
                }
            }

            ReplaceDatabase(tmp, dbPath);
            return true;
        }
        catch (Exception e) when (previous is not null && StorageProblem.Of(e) is { } problem)
        {
            // The device is full or read-only: the installed database is better than none.
            DebugLog.Write("The starter installation could not be written, the installed database is kept: " + e.Message);
            pagelumeConstants.STARTUP_NOTICES.Add(problem);
            return false;
        }
        finally
        {
            TryDeleteFile(tmp);
            TryDeleteFile(tmp + "-journal");
        }
    }

    // A book marked downloaded whose files are not all on disk (a cut or failed extraction, an old
    // row carried in) reads as not downloaded, so the shelf offers its download. Returns how many.
    private int MarkIncompleteBooks()
    {
        var marked = 0;
        foreach (var book in GetAllBooks().Where(b => b.isDownloadedAllData == "1"))
        {
            var missing = Pagelume.App.catalogue.BookContent.MissingFiles(this, book);
            if (missing.Count > 0)
            {
                DebugLog.Write("Book " + book.id + " is marked downloaded but " + missing.Count + " of its files are missing; it reads as not downloaded");
                _connection.Execute("UPDATE books SET isDownloadedAllData = '0' WHERE booksIndex = ?", book.booksIndex);
                marked++;
            }
        }

        return marked;
    }

    private static void ReplaceDatabase(string tmp, string dbPath)
    {
        // A journal left by an interrupted transaction on the old file would be rolled into the
        // new one at its first open; it belongs to the file being replaced.
        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(dbPath + suffix))
            {
                File.Delete(dbPath + suffix);
            }
        }

        File.Move(tmp, dbPath, overwrite: true);
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
