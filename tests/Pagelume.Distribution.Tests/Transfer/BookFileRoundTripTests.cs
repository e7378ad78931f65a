using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.App.content.transfer;
using Pagelume.App.screens.shelf;
using Pagelume.TestSupport.Harness;
using static Pagelume.TestSupport.Harness.SampleCatalogue;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>A book saved to a file on one device and brought onto another without the catalogue.</summary>
public sealed class BookFileRoundTripTests : IClassFixture<ExportedBookFixture>
{
    private const string BookId = ExportedBookFixture.BookId;
    private readonly ExportedBookFixture exported;

    public BookFileRoundTripTests(ExportedBookFixture exported)
    {
        this.exported = exported;
    }

    [Fact]
    public void An_imported_book_shows_as_downloaded_and_a_later_catalogue_check_updates_it_normally()
    {
        using var app = HeadlessApp.Start();

        // The catalogue has moved on since the file was made.
        var index = Path.Combine(app.Setup.Catalogue.Directory, "catalogue.json");
        var catalogue = JsonNode.Parse(File.ReadAllText(index))!.AsObject();
        var book = catalogue["books"]!.AsArray().Single(b => Str(b!.AsObject(), "id") == BookId)!;
        var newVersion = (int)book["version"]! + 1;
        book["version"] = newVersion;
        File.WriteAllText(index, catalogue.ToJsonString());

        // As `pagelume --import FILE` does: before the first screen, on a fresh device.
        var result = BookImporter.Import(exported.File);
        Assert.True(result.Imported, result.Message);
        Assert.Equal(BookId, result.BookId);

        var root = app.Setup.ContentRoot;
        foreach (var (local, bytes) in exported.Catalogue)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(root, local))), local + " differs from the catalogue's");
        }

        Assert.Equal(exported.Units, DeviceState.UnitRows(app.Setup, BookId));
        Assert.Equal(exported.Words, DeviceState.WordRows(app.Setup, BookId));
        Assert.Empty(Directory.GetDirectories(root, ".import-*"));

        // The shelf shows it downloaded; its check of the catalogue finds the newer version.
        Devices.ToShelf(app);
        var cell = app.Stage.Cell(BookId);
        // Downloaded and not selected: the cell offers to select it, not to download it.
        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, cell.OptionLabel());
        Assert.True(cell.UpdateShown(), "no Update after the catalogue check");

        app.Click(cell.FindChild(ShelfCell.Update)!);
        app.WaitFor(() => app.Stage.IsShelfReady() && !app.Stage.Cell(BookId).UpdateShown() && Devices.Idle(app.Stage), "the update of book " + BookId);
        var row = Assert.Single(app.Setup.Query<books>("SELECT * FROM books WHERE id = ?", BookId));
        Assert.Equal(("1", "0", newVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)), (row.isDownloadedAllData, row.isNeedUpdate, row.version));
        Assert.Contains(app.Stage.Cell(BookId).OptionLabel(), new[] { pagelumeMessages.SELECTBOOK_TEXT, pagelumeMessages.EnterCAMERA_TEXT });
    }

    [Fact]
    public void A_book_that_is_not_downloaded_cannot_be_saved_to_a_file()
    {
        using var app = HeadlessApp.Start();
        Devices.ToShelf(app);
        var e = Assert.Throws<InvalidOperationException>(() => BookExporter.Export("3", Path.Combine(app.Setup.Root, "b3" + BookArchive.Extension)));
        Assert.Contains("not downloaded", e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(app.Setup.Root, "b3" + BookArchive.Extension)));
    }
}
