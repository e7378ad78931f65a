namespace Pagelume.App.content;

/// <summary>Writes that must land together or not at all: a book brought from a book file.</summary>
public sealed partial class DataService
{
    /// <summary>
    /// Stores <paramref name="book"/> as downloaded, with exactly <paramref name="bookUnits"/> and
    /// <paramref name="bookWords"/> as its rows, in one transaction that is rolled back on failure.
    /// A book already listed keeps its row key, so the shelf's selection still points at it. When the
    /// file's content is older than the book's version (<paramref name="needsUpdate"/>, or a newer
    /// version this device has already heard of), the book is stored as needing an update, as the
    /// book list check would have marked it.
    /// </summary>
    public void StoreImportedBook(books book, IReadOnlyList<units> bookUnits, IReadOnlyList<words> bookWords, string folderPath, bool needsUpdate)
    {
        _connection.RunInTransaction(() =>
        {
            var stored = getBookExist(book.id).LastOrDefault();
            var version = book.version;
            if (stored is not null && VersionNumber(stored.version) > VersionNumber(book.version))
            {
                version = stored.version;
                needsUpdate = true;
            }

            var row = new books
            {
                booksIndex = stored?.booksIndex ?? 0,
                id = book.id,
                name = book.name,
                img = book.img,
                api = book.api,
                recog = book.recog,
                version = version,
                isDownloadedAllData = "1",
                booksDataFolderPath = folderPath,
                isNeedUpdate = needsUpdate ? "1" : "0",
                info = book.info,
                download_size = book.download_size,
            };
            if (stored is null)
            {
                _connection.Insert(row);
            }
            else
            {
                _connection.Update(row);
            }

            deleteAllUnitFromBookWithID(book.id);
            deleteAllWordFromBookWithID(book.id);
            foreach (var u in bookUnits)
            {
                u.unitsIndex = 0;
                _connection.Insert(u);
            }

            foreach (var w in bookWords)
            {
                w.wordsIndex = 0;
                _connection.Insert(w);
            }
        });
    }

    private static long VersionNumber(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : long.MinValue;

    /// <summary>Marks a book as not on the device (its files have gone); its units, words and listing stay.</summary>
    public void MarkBookRemoved(string? bookId) =>
        _connection.Execute("UPDATE books SET isDownloadedAllData=?, isNeedUpdate=? WHERE id=?", "0", "0", bookId);
}
