using Pagelume.App.content;
using Pagelume.App.content.storage;
using Pagelume.App.content.transfer;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>"Remove from this device": the files go, the listing, units, words and the reader's place stay.</summary>
public sealed class StorageTests
{
    private const string BookId = "2";

    [Fact]
    public void Removing_a_book_frees_its_files_keeps_it_listed_and_a_download_brings_it_back()
    {
        using var app = HeadlessApp.Start();
        Devices.ToShelf(app);
        Devices.Download(app, BookId);
        Devices.Download(app, "3");
        var root = app.Setup.ContentRoot;
        app.Setup.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "3");

        var rowsBefore = DeviceState.Rows(app.Setup);
        var filesBefore = DeviceState.Files(root);
        long size;
        List<BookFile> bookFiles, otherFiles;
        using (var db = new DataService(pagelumeConstants.DATABASE_AR))
        {
            var book = db.getBookExist(BookId).Last();
            size = BookStorage.SizeOnDisk(db, book);
            bookFiles = BookFiles.All(db, book);
            otherFiles = BookFiles.All(db, db.getBookExist("3").Last());
        }

        Assert.Equal(bookFiles.Sum(f => new FileInfo(BookFiles.FullPath(f)).Length), size);
        Assert.True(BookStorage.FreeSpace() > 0);

        var freed = BookStorage.RemoveFromDevice(BookId);

        // The database: only the book's two flags changed; every unit and word row is as it was.
        var row = Assert.Single(app.Setup.Query<books>("SELECT * FROM books WHERE id = ?", BookId));
        Assert.Equal(("0", "0"), (row.isDownloadedAllData, row.isNeedUpdate));
        var changed = rowsBefore.FindIndex(r => r.StartsWith(row.booksIndex + "|" + BookId + "|", StringComparison.Ordinal));
        var expected = rowsBefore.ToList();
        expected[changed] = string.Join('|', row.booksIndex, row.id, row.name, row.img, row.api, row.recog, row.version, "0", row.booksDataFolderPath, "0", row.info, row.download_size);
        Assert.Equal(expected, DeviceState.Rows(app.Setup));
        Assert.Equal(rowsBefore[changed].Split('|').Where((_, i) => i is not 7 and not 9), expected[changed].Split('|').Where((_, i) => i is not 7 and not 9));
        Assert.Equal("3", app.Setup.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));

        // The files: the book's own are gone but for its cover and information picture; the other book's are untouched.
        var pictures = bookFiles.Take(2).Select(f => f.Path).ToHashSet();
        var gone = filesBefore.Keys.Except(DeviceState.Files(root).Keys).ToHashSet();
        Assert.Equal(bookFiles.Select(f => f.Path).Where(p => !pictures.Contains(p)).Except(otherFiles.Select(f => f.Path)).Order(), gone.Order());
        Assert.True(freed > 0 && freed < size);
        Assert.All(otherFiles, f => Assert.True(File.Exists(BookFiles.FullPath(f)), f.Path));

        // On the shelf it is listed to download again, and the download brings every file back.
        app.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        app.WaitFor(() => app.Stage.IsShelfReady() && Devices.Idle(app.Stage), "the shelf again");
        Assert.NotEqual(pagelumeMessages.SELECTBOOK_TEXT, app.Stage.Cell(BookId).OptionLabel());
        Devices.Download(app, BookId);
        var after = DeviceState.Files(root);
        // (The stored settings change with the selection; they are no content.)
        Assert.Empty(filesBefore.Where(f => f.Key != "settings.json" && (!after.TryGetValue(f.Key, out var h) || h != f.Value)).Select(f => f.Key));
    }
}
