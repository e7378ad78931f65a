/*
 * Reads and writes the appinfo, books, units and words tables through the one connection the
 * service holds. Rows are tied together by string ids, not by row keys: a unit carries its book's
 * id in booksId, and a word carries both booksId and unitsId. Whole-row updates find their row by
 * its integer key, while the short UPDATE and DELETE statements go by the string id and so reach
 * each row that shares it. No method here opens a transaction, so a caller whose writes must land
 * together wraps them, as StoreImportedBook does.
 */
namespace Pagelume.App.content;

/// <summary>
/// The catalogue operations. Results are read in full before they are returned, so they stay
/// usable after the service is disposed. Rows without an ordering clause come in key order.
/// </summary>
public sealed partial class DataService
{
    public List<appinfo> getAppData() => _connection.Table<appinfo>().ToList();

    public void InsertAppInfoData(string? app_version_) =>
        _connection.Insert(new appinfo { app_version = app_version_ });

    /// <summary>
    /// The key is fixed at 1, so only that row can change. When no such row exists nothing is
    /// written, and the row count that would tell is dropped.
    /// </summary>
    public void UpdateAppInfoData(string? app_version_) =>
        _connection.Update(new appinfo { appIndex = 1, app_version = app_version_ });

    /// <summary>
    /// Nothing here looks for a row with the same id first; getBookExist is the way to ask.
    /// booksIndex is not among the arguments, so the caller does not choose the row key.
    /// </summary>
    public void InsertBooksData(
        string? id_, string? name_, string? img_, string? api_, string? recog_, string? version_,
        string? isDownloadedAllData_, string? booksDataFolderPath_, string? isNeedUpdate_, string? info_, string? download_size_) =>
        _connection.Insert(new books
        {
            id = id_,
            name = name_,
            img = img_,
            api = api_,
            recog = recog_,
            version = version_,
            isDownloadedAllData = isDownloadedAllData_,
            booksDataFolderPath = booksDataFolderPath_,
            isNeedUpdate = isNeedUpdate_,
            info = info_,
            download_size = download_size_,
        });

    /// <summary>
    /// Update writes the whole row found by booksIndex, so a null argument replaces the stored
    /// value with null. Pass the current value for each column that should stay as it is; the
    /// targeted updates further down touch only the columns they name.
    /// </summary>
    public void UpdateBooksData(
        int bookIndex_, string? id_, string? name_, string? img_, string? api_, string? recog_, string? version_,
        string? isDownloadedAllData_, string? booksDataFolderPath_, string? isNeedUpdate_, string? info_, string? download_size_) =>
        _connection.Update(new books
        {
            booksIndex = bookIndex_,
            id = id_,
            name = name_,
            img = img_,
            api = api_,
            recog = recog_,
            version = version_,
            isDownloadedAllData = isDownloadedAllData_,
            booksDataFolderPath = booksDataFolderPath_,
            isNeedUpdate = isNeedUpdate_,
            info = info_,
            download_size = download_size_,
        });

    /// <summary>
    /// Gives a list because the id is not the row key: an empty one means the book is not listed,
    /// and StoreImportedBook takes the last row when there are several.
    /// </summary>
    public List<books> getBookExist(string? bookId_) =>
        _connection.Table<books>().Where(b => b.id == bookId_).ToList();

    /// <summary>
    /// MarkIncompleteBooks updates rows while it walks this result, which works because the list is
    /// already complete and no longer reads from the table.
    /// </summary>
    public List<books> GetAllBooks() => _connection.Table<books>().ToList();

    /// <summary>How many books the table holds, without reading them.</summary>
    public int BookCount() => _connection.Table<books>().Count();

    /// <summary>Up to <paramref name="take"/> books in the table's order, from the <paramref name="skip"/>th on: a long list read a part at a time.</summary>
    public List<books> GetBooks(int skip, int take) =>
        _connection.Query<books>("SELECT * FROM books ORDER BY booksIndex LIMIT ? OFFSET ?", take, skip);

    /// <summary>
    /// The LIMIT value is bound before the OFFSET value, the reverse of the parameter order. With
    /// skip 20 and take 10 it gives the 21st to 30th books by booksIndex, and a skip past the end
    /// gives an empty list. The fixed order keeps neighbouring parts from overlapping while the
    /// table is unchanged.
    /// </summary>
    public List<books> GetAllBooksList() => _connection.Query<books>("SELECT * FROM books");

    public void InsertUnitsData(string? id_, string? num_, string? la_name_, string? eng_name_, string? booksId_, string? recog_, int version_) =>
        _connection.Insert(new units
        {
            id = id_,
            num = num_,
            la_name = la_name_,
            eng_name = eng_name_,
            booksId = booksId_,
            recog = recog_,
            version = version_,
        });

    /// <summary>
    /// Replaces each column of the row with this unitsIndex. Changing id_ or booksId_ here does not
    /// touch the words table, whose rows find their unit through those two strings.
    /// </summary>
    public void UpdateUnitsData(
        int unitsIndex_, string? id_, string? num_, string? la_name_, string? eng_name_, string? booksId_, string? recog_, int version_) =>
        _connection.Update(new units
        {
            unitsIndex = unitsIndex_,
            id = id_,
            num = num_,
            la_name = la_name_,
            eng_name = eng_name_,
            booksId = booksId_,
            recog = recog_,
            version = version_,
        });

    /// <summary>
    /// Both ids are needed to pin down a unit, since the same unit id may occur under another book.
    /// A null argument matches nothing, because in SQL a comparison with NULL is not true.
    /// </summary>
    public List<units> getUnitExist(string? unitsId_, string? bookid_) =>
        _connection.Query<units>("SELECT * FROM units WHERE id= ? AND booksId= ?", unitsId_, bookid_);

    public List<units> getAllUnits(string? bookid_) =>
        _connection.Query<units>("SELECT * FROM units WHERE booksId= ?", bookid_);

    public List<units> GetUnitsByBookId(string? bookId_) =>
        _connection.Table<units>().Where(u => u.booksId == bookId_).ToList();

    /// <summary>
    /// First means the lowest row key, not the lowest num, so it follows the order in which the
    /// rows were numbered. The list holds one unit, or none when the book has no units.
    /// </summary>
    public List<units> GetFirstUnitByBook(string? bookId_) =>
        _connection.Query<units>("SELECT * FROM units WHERE booksId= ? ORDER BY unitsindex ASC LIMIT 1", bookId_);

    public List<units> GetLastUnitByBook(string? bookId_) =>
        _connection.Query<units>("SELECT * FROM units WHERE booksId= ? ORDER BY unitsindex DESC LIMIT 1", bookId_);

    public void InsertWordsData(
        string? id_, string? la_word_, string? en_word_, string? img_, string? sound_, string? booksId_, string? unitsId_,
        string? ar_only_, string? target_, int version_) =>
        _connection.Insert(new words
        {
            id = id_,
            la_word = la_word_,
            en_word = en_word_,
            img = img_,
            sound = sound_,
            booksId = booksId_,
            unitsId = unitsId_,
            ar_only = ar_only_,
            target = target_,
            version = version_,
        });

    /// <summary>
    /// Takes isSoundPlay_, which InsertWordsData leaves unset. As the whole row is rewritten,
    /// passing null here clears a stored value.
    /// </summary>
    public void UpdateWordsData(
        int wordsIndex_, string? id_, string? la_word_, string? en_word_, string? img_, string? sound_, string? booksId_,
        string? unitsId_, string? ar_only_, string? target_, string? isSoundPlay_, int version_) =>
        _connection.Update(new words
        {
            wordsIndex = wordsIndex_,
            id = id_,
            la_word = la_word_,
            en_word = en_word_,
            img = img_,
            sound = sound_,
            booksId = booksId_,
            unitsId = unitsId_,
            ar_only = ar_only_,
            target = target_,
            isSoundPlay = isSoundPlay_,
            version = version_,
        });

    public List<words> getWordsExist(string? wordsId_, string? bookId_) =>
        _connection.Query<words>("SELECT * FROM words WHERE id= ? AND booksId=? ", wordsId_, bookId_);

    /// <summary>
    /// Narrower than the overload without a unit: if word "5" is stored under units "1" and "2" of
    /// a book, that one returns both rows and this one only the row of the unit asked for.
    /// </summary>
    public List<words> getWordsExist(string? wordsId_, string? bookId_, string? unitId_) =>
        _connection.Query<words>("SELECT * FROM words WHERE id= ? AND booksId= ? AND unitsId= ?", wordsId_, bookId_, unitId_);

    public List<words> getWordsByBookUnit(string? bookId_, string? unitId_) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ? AND unitsId=? ", bookId_, unitId_);

    /// <summary>
    /// The unit's own booksId and id are used, not its unitsIndex, so a hand-made unit with just
    /// those two set works too.
    /// </summary>
    public List<words> GetWordsByUnit(units objUnit) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ? AND unitsId= ?", objUnit.booksId, objUnit.id);

    public List<words> GetWordsByBook(books objBook) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ?", objBook.id);

    /// <summary>
    /// The book id comes from objBook and unitID.booksId is ignored, so a unit taken from another
    /// book selects words by its id within objBook.
    /// </summary>
    public List<words> GetWordsByBookAndUnit(books objBook, units unitID) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ? AND unitsId= ?", objBook.id, unitID.id);

    public List<words> GetFirstWordByBook(string? bookId_) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ? ORDER BY wordsindex ASC LIMIT 1", bookId_);

    public List<words> GetLastWordByBook(string? bookId_) =>
        _connection.Query<words>("SELECT * FROM words WHERE booksId= ? ORDER BY wordsindex DESC LIMIT 1", bookId_);

    /// <summary>
    /// Stores the flag as the caller has set it on objBook, so set isDownloadedAllData before the
    /// call. Other columns keep their values.
    /// </summary>
    public void updateBooksAfterDownloadALlContent(books objBook) =>
        _connection.Execute("UPDATE books SET isDownloadedAllData=?, isNeedUpdate=0 WHERE id=?", objBook.isDownloadedAllData, objBook.id);

    /// <summary>
    /// Clears only the update mark; isDownloadedAllData stays as it was until the download's
    /// outcome is stored.
    /// </summary>
    public void updateBooksInfoBeforeDownloadALlContent(books objBook) =>
        _connection.Execute("UPDATE books SET isNeedUpdate=0 WHERE id=?", objBook.id);

    /// <summary>
    /// StoreImportedBook writes this column as "1" for needed and "0" for not; use the same values
    /// here.
    /// </summary>
    public void updateBooksInfoForNeedDownload(books objBook, string? isNeedUpdate) =>
        _connection.Execute("UPDATE books SET isNeedUpdate=? WHERE id=?", isNeedUpdate, objBook.id);

    /// <summary>
    /// Names only the units table, so the book's words need deleteAllWordFromBookWithID as well.
    /// StoreImportedBook calls both before it inserts the new rows, inside one transaction, so a
    /// failure brings the old ones back.
    /// </summary>
    public void deleteAllUnitFromBookWithID(string? bookid_) =>
        _connection.Execute("DELETE  FROM units WHERE booksId= ?", bookid_);

    public void deleteAllWordFromBookWithID(string? bookid_) =>
        _connection.Execute("DELETE  FROM words WHERE booksId= ?", bookid_);
}
