using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.App.Tests.shelf;

/// <summary>The states, labels and colours of the book cells and how taps move the selection.</summary>
[Collection(AppSharedState.Name)]
public sealed class CellStateTests
{
    /// <summary>
    /// The last part of the address, "wide.png", is the file name under which Shelf saves the
    /// picture in the book's folder.
    /// </summary>
    private const string CoverAddress = "http://127.0.0.1:9/files/1/wide.png";
    /// <summary>
    /// The option button's colour when a build finds the book already selected. A tap gives
    /// UI_COLOR_CONTRAST instead, so the two ways of being selected have different expectations.
    /// </summary>
    private static readonly Color32 SelectedAtBuild = new(255, 195, 0, 255);
    private static readonly string[] StandIns = [pagelumeConstants.SCENE_CAMERA];

    /// <summary>
    /// The empty id selects nothing. Id 1 is downloaded, so selecting it offers the camera; id 2 is
    /// not, so its label changes from "Free Download" to its size, "12 MB". The other cells keep
    /// their idle labels.
    /// </summary>
    [Theory]
    [InlineData("", "Select Book", "Free Download", "Select Book")]
    [InlineData("1", "Enter Camera", "Free Download", "Select Book")]
    [InlineData("2", "Select Book", "12 MB", "Select Book")]
    public async Task A_build_labels_each_cell_by_its_state_and_marks_the_stored_book(string storedId, string label1, string label2, string label3)
    {
        await using var app = await Shelf(storedId);

        var cells = new[] { app.Cell("1"), app.Cell("2"), app.Cell("3") };
        Assert.Equal([label1, label2, label3], cells.Select(c => c.Label().Content));
        // Only book 3 is marked for an update, and the mark does not depend on which book is
        // selected.
        Assert.Equal([false, false, true], cells.Select(c => c.UpdateShown()));
        foreach (var cell in cells)
        {
            var selected = cell.FindChild("buttonOptions")!.GetComponent<ObjectID>()!.objID == storedId;
            Assert.Equal(selected, cell.Highlighted());
            Assert.Equal(selected ? SelectedAtBuild : pagelumeConstants.UI_COLOR_DARK, cell.OptionImage().Color);
            Assert.Equal(selected ? ShelfCell.SelectedLabel : ShelfCell.IdleLabel, cell.Label().Color);
            Assert.Equal(pagelumeConstants.UI_COLOR_DARK, cell.FindChild("Image")!.GetComponent<Image>()!.Color);
            // The option button refers back to its own cell, not to the button object.
            Assert.Same(cell, cell.FindChild("buttonOptions")!.GetComponent<ObjectID>()!.currentObj);
        }
    }

    [Fact]
    public async Task A_cover_255_wide_and_100_high_gives_a_cover_as_wide_as_high()
    {
        await using var app = await Shelf("");

        var cell = app.Cell("1");
        var cover = cell.FindChild("buttonCoverImage")!.GetComponent<RectTransform>()!;
        var plate = cell.FindChild("Image")!.GetComponent<RectTransform>()!;
        var highlight = cell.FindChild("backgroundImg")!.GetComponent<RectTransform>()!;
        // Following the picture's shape, the cover would be 2.55 times as wide as high; it must be
        // square instead. The plate is a tenth wider than the cover is high: 110 for a height of
        // 100.
        Assert.Equal(cover.Height, cover.Width, 3);
        Assert.Equal(cover.Height * 1.1f, plate.Width, 3);
        Assert.Equal(highlight.Height, highlight.Width, 3);
        // The picture itself keeps its 255 pixels, which also shows that the file on disk was
        // loaded; only the rectangle is square.
        Assert.Equal(255, cell.FindChild("buttonCoverImage")!.GetComponent<Image>()!.Picture!.Width);
    }

    [Fact]
    public async Task Cover_taps_select_a_book_deselect_the_others_and_a_second_tap_enters_the_camera()
    {
        await using var app = await Shelf("");

        app.TapCover("2");
        Assert.Equal("12 MB", app.Cell("2").Label().Content);
        Assert.Equal(pagelumeConstants.UI_COLOR_CONTRAST, app.Cell("2").OptionImage().Color);
        Assert.Equal("2", app.Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY));

        // The selected book is not downloaded: its cover does nothing more.
        app.TapCover("2");
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
        Assert.True(app.Cell("2").Highlighted());

        app.TapCover("1");
        // Losing the selection brings back the idle label and not the size, so label, highlight
        // and button colour all have to be reset on the cell that was left.
        Assert.Equal("Free Download", app.Cell("2").Label().Content);
        Assert.False(app.Cell("2").Highlighted());
        Assert.Equal(pagelumeConstants.UI_COLOR_DARK, app.Cell("2").OptionImage().Color);
        Assert.Equal("Enter Camera", app.Cell("1").Label().Content);
        Assert.Equal("1", pagelumeConstants.SELECTED_BOOK.id);

        app.TapCover("1");
        // The screen name is read only after a further frame, in which the requested scene change
        // can take place.
        app.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_CAMERA, app.ScreenName);
        // Entering from a book's cell leaves no unit selected: the stored id becomes "-1" and
        // SELECTED_UNITS has no id.
        Assert.Equal("-1", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Null(pagelumeConstants.SELECTED_UNITS.id);
    }

    [Fact]
    public async Task An_option_tap_selects_a_downloaded_book_without_asking_the_server_and_a_second_enters_the_camera()
    {
        // A server is needed although its catalogue is empty: without one, a count of zero
        // requests would prove nothing.
        using var catalogue = new CatalogueBuilder();
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory, starterBooks: Books, standIns: StandIns);
        app.OpenShelfAndSettle();
        // With no fault set, the rule serves as a counter. It is added after the shelf has
        // settled, so it sees only requests that the taps cause.
        var details = app.Faults.Add(new FaultRule { Kind = RequestKind.BookDetails });

        app.TapOption("3");
        app.Host.Step();
        Assert.Equal("Enter Camera", app.Cell("3").Label().Content);
        Assert.Equal(pagelumeConstants.UI_COLOR_CONTRAST, app.Cell("3").OptionImage().Color);
        Assert.Equal("Select Book", app.Cell("1").Label().Content);
        Assert.Equal(0, details.Hits);

        app.TapOption("3");
        app.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_CAMERA, app.ScreenName);
    }

    [Fact]
    public async Task A_rebuild_starts_the_list_over_and_keeps_the_list_size_when_no_books_are_left()
    {
        await using var app = await Shelf("");
        var shelf = app.Shelf();
        // Moves the list as a scroll would, so that the zero position after the rebuild is a real
        // change.
        shelf.scrollViewCOntent!.Transform.LocalPosition = new System.Numerics.Vector3(-150, 0, 0);

        app.Execute("DELETE FROM books");
        shelf.loadAboutUIWithBooks();
        app.Host.Step();

        Assert.Empty(app.Cells());
        Assert.Equal(System.Numerics.Vector3.Zero, shelf.scrollViewCOntent.Transform.LocalPosition);
        // The width of 300 is left from the three earlier cells; with no books the rebuild does
        // not shrink the content to nothing.
        Assert.Equal(new System.Numerics.Vector2(300, 0), shelf.scrollViewCOntent.GetComponent<RectTransform>()!.Size);
    }

    // Three books: 1 downloaded with a 255 × 100 cover on disk, 2 not downloaded, 3 downloaded and marked for an update.
    private static async Task<AppHarness> Shelf(string storedId)
    {
        // No catalogue folder is given, so the cells come from the starter rows alone.
        var app = await AppHarness.StartAsync(starterBooks: Books, standIns: StandIns);
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, storedId);
        Directory.CreateDirectory(Path.Combine(app.ContentRoot, "Pagelume_1"));
        File.WriteAllBytes(Path.Combine(app.ContentRoot, "Pagelume_1", "wide.png"),
            PictureCodec.EncodePng(Picture.Solid(255, 100, new Color32(40, 120, 90))));
        app.OpenShelfAndSettle();
        app.Shelf().closeMessagePanel();
        return app;
    }

    /// <summary>
    /// Between them the rows cover the three idle cases: downloaded, not downloaded with a size to
    /// show, and downloaded with an update waiting.
    /// </summary>
    private static void Books(SQLiteConnection c)
    {
        StarterAssets.AddBook(c, "1", "Tahi", downloaded: true, img: CoverAddress);
        StarterAssets.AddBook(c, "2", "Rua", downloadSize: "12 MB");
        StarterAssets.AddBook(c, "3", "Toru", downloaded: true, needUpdate: true);
    }
}
