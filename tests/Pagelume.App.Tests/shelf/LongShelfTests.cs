/*
 * Tests of a shelf with more books than fit on the screen, which makes cells and decodes covers
 * only around the view. LongShelf prepares 200 downloaded books whose covers differ in width, so a
 * decoded picture tells which book it belongs to. After each scroll SettleCovers lets the cells
 * and covers catch up, and AssertViewShowsItsBooks then compares the cells with the range the
 * arrangement reports. The other two tests cover a first fill from a slow server and ShelfCovers
 * on its own.
 */
using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>A long shelf: cells and decoded covers only for the books on or near the screen, as the list scrolls.</summary>
[Collection(AppSharedState.Name)]
public sealed class LongShelfTests
{
    private const int BookCount = 200;

    /// <summary>
    /// Portrait and landscape windows both run, since the cells in view follow from the window's
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public async Task Scrolling_a_long_shelf_makes_the_cells_in_view_with_their_own_covers_and_lets_the_far_ones_go(int width, int height)
    {
        await using var app = await LongShelf(width, height);
        var shelf = app.Shelf();
        var list = app.Host.Find("BookScrollView").GetComponent<ScrollView>()!;

        Assert.Equal(BookCount, shelf.ListedCount);
        AssertViewShowsItsBooks(app);
        // The limit of 60 is loose, but far enough below 200 to fail if every book got a cell.
        Assert.InRange(app.Cells().Count, 1, 60);

        // The middle of the list: its books come with their covers; the start's cells are gone.
        list.NormalizedPosition = new Vector2(0.5f, 0.5f);
        SettleCovers(app);
        // Positions count from 0 and book ids from 1, so the first book in view has the id first +
        // 1.
        var (first, _) = AssertViewShowsItsBooks(app);
        Assert.True(first > 40, "the view starts at book " + first);
        Assert.DoesNotContain(app.Cells(), c => NameOf(c) == "Pukapuka 1");
        Assert.InRange(app.Cells().Count, 1, 60);
        // Held counts the decoded covers, which stay within Capacity however far the list has
        // scrolled.
        Assert.InRange(shelf.Covers!.Held, 1, ShelfCovers.Capacity);

        // A cell made as the list scrolled answers taps like any other.
        var id = (first + 1).ToString(CultureInfo.InvariantCulture);
        app.TapCover(id);
        Assert.True(app.Cell(id).Highlighted());
        Assert.Equal(id, pagelumeConstants.SELECTED_BOOK.id);

        // Back at the start the first books show their own covers again, decoded anew.
        list.Jump(toStart: true);
        SettleCovers(app);
        Assert.Equal(0, AssertViewShowsItsBooks(app).First);
    }

    [Fact]
    public async Task A_long_first_fill_opens_the_shelf_with_the_first_covers_and_brings_the_rest_in_behind_it_where_the_reader_is()
    {
        using var catalogue = new CatalogueBuilder();
        for (var i = 1; i <= 60; i++)
        {
            catalogue.AddBook(i.ToString(CultureInfo.InvariantCulture), "Pukapuka " + i, units: 1, wordsPerUnit: 1, info: false);
        }

        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.SetWindow(720, 1280);
        // The delay on each cover keeps many of them outstanding when the shelf opens, which is
        // the state under test.
        app.Faults.Add(new FaultRule { Path = "/files/**/cover.png", DelayMs = 150 });
        // The shelf is opened without settling, because settling would wait for the covers that
        // should still be on their way.
        app.Open(pagelumeConstants.SCENE_ABOUT);

        // The panel goes while most covers are still to come; the reader goes to the end of the list.
        var shelf = app.Shelf();
        // More than 20 covers outstanding while all 60 books are listed and the panel is gone
        // proves that the panel did not wait for every cover.
        app.WaitFor(() => pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT > 20 && shelf.ListedCount == 60 && !app.LoadingShown(), "the shelf open with covers to come");
        var list = app.Host.Find("BookScrollView").GetComponent<ScrollView>()!;
        list.Jump(toStart: false);
        app.Settle("every cover");
        SettleCovers(app);

        Assert.Equal(60, app.Services.Settings.GetInt(pagelumeConstants.BOOK_COUNT));
        Assert.False(app.LoadingShown());
        // Still at the end: the covers that arrived after the jump did not move the reader.
        Assert.Equal(1, list.NormalizedPosition.X, 2);
        var (first, last) = app.Host.Find("Canvas").GetComponent<ShelfArrangement>()!.InView(shelf.ListedCount);
        Assert.Equal(59, last);
        foreach (var (i, cell) in shelf.PlacedCells.Where(c => c.Key >= first && c.Key <= last))
        {
            Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_" + (i + 1), "cover.png")));
            Assert.NotSame(shelf.coverPicTexture, cell.FindChild(ShelfCell.Cover)!.GetComponent<Image>()!.Picture);
        }
    }

    /// <summary>
    /// Works on a ShelfCovers of its own: every cover is asked for, each odd one is withdrawn at
    /// once, and the callbacks show which were applied.
    /// </summary>
    [Fact]
    public async Task A_cover_withdrawn_before_it_is_decoded_is_never_applied_and_only_the_last_covers_stay_decoded()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: c => StarterAssets.AddBook(c, "1", "Tahi"));
        app.OpenShelfAndSettle();
        var folder = Path.Combine(app.ContentRoot, "covers");
        Directory.CreateDirectory(folder);
        var covers = new ShelfCovers(app.Shelf());
        var applied = new List<int>();
        // Sixteen more than Capacity, so more covers are asked for than may be held.
        var count = ShelfCovers.Capacity + 16;
        for (var i = 0; i < count; i++)
        {
            var path = Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture) + ".png");
            File.WriteAllBytes(path, PictureCodec.EncodePng(Picture.Solid(10 + i, 10, new Color32(200, 100, 50))));
            // The loop variable is shared by all the callbacks, so each needs its own copy to
            // report the right number.
            var n = i;
            // A cover not yet decoded returns null and a request; the picture comes later through
            // the callback.
            Assert.Null(covers.Get(path, _ => applied.Add(n), out var request));
            if (i % 2 == 1)
            {
                covers.Withdraw(request);
            }
        }

        app.Settle("the covers to be decoded");

        // The numbers are sorted first, so the order in which covers finish does not matter.
        Assert.Equal(Enumerable.Range(0, count).Where(i => i % 2 == 0), applied.Order());
        Assert.Equal(0, covers.Pending);
        Assert.InRange(covers.Held, 1, ShelfCovers.Capacity);

        // The newest cover is held: asked again, it comes at once.
        var last = Path.Combine(folder, (count - 2).ToString(CultureInfo.InvariantCulture) + ".png");
        // The index count - 2 must be even to be a cover that was not withdrawn, which holds while
        // Capacity is even. Its width is 10 plus that index.
        Assert.Equal(10 + count - 2, covers.Get(last, _ => { }, out var none)!.Width);
        Assert.Null(none);
    }

    // Books "Pukapuka 1" to "Pukapuka 200", downloaded, each with a cover on disk as wide as 100 + its number.
    private static async Task<AppHarness> LongShelf(int width, int height)
    {
        var app = await AppHarness.StartAsync(starterBooks: c =>
        {
            for (var i = 1; i <= BookCount; i++)
            {
                var id = i.ToString(CultureInfo.InvariantCulture);
                StarterAssets.AddBook(c, id, "Pukapuka " + id, downloaded: true, img: "http://127.0.0.1:9/files/" + id + "/cover.png");
            }
        });
        // The covers are on disk before the shelf opens, so none has to come from the addresses
        // above, where no catalogue is served.
        for (var i = 1; i <= BookCount; i++)
        {
            var folder = Path.Combine(app.ContentRoot, "Pagelume_" + i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            // The width is the book's mark: book 1 gets 101 and book 200 gets 300.
            File.WriteAllBytes(Path.Combine(folder, "cover.png"), PictureCodec.EncodePng(Picture.Solid(100 + i, 150, new Color32(40, (byte)i, 90))));
        }

        app.SetWindow(width, height);
        app.OpenShelfAndSettle();
        SettleCovers(app);
        return app;
    }

    // The cells follow the view in the frame after a scroll; their covers are decoded on a worker.
    private static void SettleCovers(AppHarness app)
    {
        app.Host.Step(2);
        app.Settle("the covers in view");
    }

    // Every book in view has its cell, inside the view, named and showing its own cover; the cells
    // made beyond the view lie outside it.
    private static (int First, int Last) AssertViewShowsItsBooks(AppHarness app)
    {
        var shelf = app.Shelf();
        var (first, last) = app.Host.Find("Canvas").GetComponent<ShelfArrangement>()!.InView(shelf.ListedCount);
        var viewport = app.Host.Find("BookScrollView").GetComponent<ScrollView>()!.ViewportRect.CanvasRect;
        var made = shelf.PlacedCells.ToDictionary(c => c.Key, c => c.Value);
        Assert.True(last >= first, "no book in view");
        // The position i counts from 0, so position 0 must show "Pukapuka 1" with a cover 101
        // wide.
        for (var i = first; i <= last; i++)
        {
            Assert.True(made.TryGetValue(i, out var cell), "book " + (i + 1) + " is in view without a cell");
            Assert.Equal("Pukapuka " + (i + 1), NameOf(cell));
            Assert.Equal(100 + i + 1, cell.FindChild(ShelfCell.Cover)!.GetComponent<Image>()!.Picture!.Width);
            Assert.True(Overlaps(cell.GetComponent<RectTransform>()!.CanvasRect, viewport), "book " + (i + 1) + " is not in the view");
        }

        // The reverse check: a cell outside the reported range that still overlapped the view
        // would mean InView reports too few books.
        foreach (var (i, cell) in made.Where(c => c.Key < first || c.Key > last))
        {
            Assert.False(Overlaps(cell.GetComponent<RectTransform>()!.CanvasRect, viewport), "book " + (i + 1) + " is in the view but not counted in it");
        }

        return (first, last);
    }

    /// <summary>
    /// Rectangles must overlap by more than a margin of one unit on each side, so cells that only
    /// touch the edge of the view do not count.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax - 1 && a.XMax > b.X + 1 && a.Y < b.YMax - 1 && a.YMax > b.Y + 1;

    /// <summary>
    /// A cell without a name plate gives an empty string, which fails the name comparison with a
    /// clear message and not with a null reference.
    /// </summary>
    private static string NameOf(SceneObject cell) => ShelfCell.LabelOf(cell.FindChild(ShelfCell.NamePlate))?.Content ?? "";
}
