/*
 * Drives the storage panel by clicks through a full circle: save book 1 to a file, remove it from
 * the device, then import that same file. Rows and file hashes taken before the first click are
 * compared with those at the end. Saving and importing run in the background, so the test waits
 * for the panel's Busy flag to clear before it reads their results.
 */
using Pagelume.App.content;
using Pagelume.App.content.transfer;
using Pagelume.App.screens.shelf;
using Pagelume.Distribution.Tests.Harness;
using Pagelume.Engine.Core;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>The shelf's "On this device" panel, tapped through on the headless host.</summary>
public sealed class StoragePanelTests : IDisposable
{
    private const string BookId = "1";
    private readonly TempFolder folder = new("pagelume-bookfiles");

    [Fact]
    public void A_book_saved_removed_and_opened_again_through_the_panel_ends_where_it_began()
    {
        using var app = HeadlessApp.Start();
        var savedFolder = folder.Sub("saved");
        // Set before the panel is opened, so that the saved file goes to this test's own folder,
        // where exactly one file is expected later.
        app.Setup.Run.Options = app.Setup.Run.Options with { BookFileFolder = savedFolder };
        var stage = app.Stage;
        Devices.ToShelf(app);
        var root = app.Setup.ContentRoot;
        var rows = DeviceState.Rows(app.Setup);
        var files = DeviceState.Files(root);
        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, stage.Cell(BookId).OptionLabel());

        app.Click(StoragePanel.OpenerName);
        var panel = stage.FindByName(StoragePanel.PanelName)!.GetComponent<StoragePanel>()!;
        Assert.True(panel.Panel!.ActiveSelf);
        Assert.Contains("Free space: ", panel.FreeSpace!.Content, StringComparison.Ordinal);
        var row = stage.LiveObjects().Single(o => o.Name == StoragePanel.RowPrefix + BookId && o.ActiveInHierarchy);
        Assert.Contains(" MB", row.TextUnder("txtStorageBook"), StringComparison.Ordinal);

        // Save to a file, in the background.
        app.Click(stage.WithObjectId(StoragePanel.SaveName, BookId));
        app.WaitFor(() => !panel.Busy, "the book file written");
        var saved = Assert.Single(Directory.GetFiles(savedFolder, "*" + BookArchive.Extension));
        Assert.Contains(saved, panel.Status!.Content, StringComparison.Ordinal);

        // Remove from this device: off the panel's list, not downloaded on the shelf.
        app.Click(stage.WithObjectId(StoragePanel.RemoveName, BookId));
        app.Host.Step(2);
        Assert.DoesNotContain(stage.LiveObjects(), o => o.Name == StoragePanel.RowPrefix + BookId && o.ActiveInHierarchy);
        Assert.Equal("0", Assert.Single(app.Setup.Query<books>("SELECT * FROM books WHERE id = ?", BookId)).isDownloadedAllData);
        // The book keeps its row and only loses the flag. With no other book downloaded either,
        // the later return must come from the file.
        Assert.Empty(app.Setup.Query<books>("SELECT * FROM books WHERE isDownloadedAllData = '1'"));

        // Open a book file: the one just saved is found and brings the book back.
        app.Click(StoragePanel.OpenFileName);
        app.Host.Step(2);
        // A file's row carries the full path as its object id, so this click picks the very file
        // saved above.
        app.Click(stage.WithObjectId(StoragePanel.FileRowName, saved));
        app.WaitFor(() => !panel.Busy, "the import");
        Assert.Contains("is on this device now", panel.Status!.Content, StringComparison.Ordinal);
        app.Click(StoragePanel.CloseName);
        Assert.False(panel.Panel.ActiveSelf);
        app.WaitFor(() => stage.IsShelfReady() && Devices.Idle(stage), "the shelf rebuilt");

        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, stage.Cell(BookId).OptionLabel());
        // The stored settings are left out on both sides, since using the app may change them.
        Assert.Equal(files.Where(f => f.Key != "settings.json"), DeviceState.Files(root).Where(f => f.Key != "settings.json"));
        var after = DeviceState.Rows(app.Setup);
        // Empty in both directions means that no row was lost, added or altered, whatever the
        // order. Unit and word rows leave out their local keys, so a re-import may number them
        // afresh, but the book's row includes booksIndex and must keep it.
        Assert.Empty(rows.Except(after).Concat(after.Except(rows)));
    }

    public void Dispose() => folder.Dispose();
}
