/*
 * Opens the shelf with a catalogue server behind it and checks what the first fill leaves in the
 * database, on disk, in the settings and in the cells. Each test fills the catalogue and writes
 * it, starts the app, opens the shelf and lets it settle before reading results. Fault rules go in
 * between start and opening, so that they meet the book list request. One test starts with a
 * stored book instead, to show that the local shelf survives a list that cannot be used.
 */
using System.Numerics;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>The shelf's book list synchronisation against the catalogue server: first fill and check for updates.</summary>
[Collection(AppSharedState.Name)]
public sealed class BookListSyncTests : IDisposable
{
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    [Fact]
    public async Task First_fill_stores_every_book_fetches_covers_and_builds_a_row_of_cells()
    {
        catalogue.AddBook("1", "Ngā Manu");
        catalogue.AddBook("2", "Kai", info: false);
        catalogue.AddBook("3", "Te Moana", cover: false);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);

        app.Open(pagelumeConstants.SCENE_ABOUT);
        Assert.True(app.LoadingShown());
        // The text tells the two paths apart: a shelf that already has books shows "Checking for
        // Updates..." here. It has to be caught before Settle, which runs on until the loading
        // panel is gone.
        app.WaitFor(() => app.LoadingText() == "Loading...Please wait...", "the probe to answer and the first fill to begin");
        app.Settle();

        var rows = app.Query<books>("SELECT * FROM books");
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.id));
        Assert.All(rows, r =>
        {
            // A first fill brings the list and the pictures but no book content, so a row starts
            // as neither downloaded nor in need of an update.
            Assert.Equal("0", r.isDownloadedAllData);
            Assert.Equal("0", r.isNeedUpdate);
            Assert.Equal("1", r.version);
            Assert.Equal(app.ContentRoot + "/Pagelume_" + r.id, r.booksDataFolderPath);
            Assert.True(Directory.Exists(r.booksDataFolderPath));
        });

        // Book 1 has both pictures and book 2 only a cover, so three picture files are expected
        // from the two.
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_1", "cover.png")));
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_1", "info.png")));
        Assert.True(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "cover.png")));
        // The stored count matters later: covers are skipped when it is above the number of rows.
        Assert.Equal(3, app.Services.Settings.GetInt(pagelumeConstants.BOOK_COUNT));
        Assert.Contains(app.Log, l => l.StartsWith("downloadurl Image:", StringComparison.Ordinal));

        var cells = app.Cells();
        // Cells stand 100 apart from zero, so three cells start at 0, 100 and 200 and the content
        // is 300 wide.
        Assert.Equal([0f, 100f, 200f], cells.Select(c => c.Transform.LocalPosition.X));
        Assert.Equal(new Vector2(300, 0), app.Shelf().scrollViewCOntent!.GetComponent<RectTransform>()!.Size);
        Assert.All(cells, c => Assert.Equal("Free Download", c.Label().Content));
        Assert.All(cells, c => Assert.False(c.UpdateShown()));
        Assert.Equal("Ngā Manu", ShelfCellName(app, "1"));
        Assert.False(app.LoadingShown());
        Assert.False(app.MessageShown());

        // The book without a cover of its own shows the placeholder written at creation.
        var placeholder = File.ReadAllBytes(Path.Combine(app.ContentRoot, "CoverPhoto", "CoverImage"));
        Assert.NotEmpty(placeholder);
        Assert.NotNull(app.Cell("3").FindChild("buttonCoverImage")!.GetComponent<Image>()!.Picture);
    }

    [Fact]
    public async Task First_fill_with_no_books_writes_nothing_and_says_so()
    {
        // Writing without adding a book serves a valid, empty list, which is a different case from
        // a broken one: the message is NoBooks and not BookListFailed.
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);

        app.OpenShelfAndSettle();

        Assert.Empty(app.Query<books>("SELECT * FROM books"));
        Assert.Empty(app.Cells());
        Assert.False(app.LoadingShown());
        Assert.Equal(CatalogueMessages.NoBooks, app.Message());
        Assert.Equal(0, app.Services.Settings.GetInt(pagelumeConstants.BOOK_COUNT));
    }

    /// <summary>
    /// Each case spoils the list answer at another stage: the status, the parsing, the transfer
    /// (cut after 40 bytes), the expected members, and the size, 4096 past MaxAnswerBytes. The
    /// rules are wrapped in functions so that each run makes its own, since a rule counts its hits.
    /// </summary>
    public static TheoryData<string, Func<FaultRule>> BrokenLists => new()
    {
        { "server error", () => new FaultRule { Kind = CatalogueServer.RequestKind.BookList, StatusCode = 500 } },
        { "not JSON", () => new FaultRule { Kind = CatalogueServer.RequestKind.BookList, Body = FaultBodies.NotJson } },
        { "cut answer", () => new FaultRule { Kind = CatalogueServer.RequestKind.BookList, TruncateAfterBytes = 40 } },
        { "members missing", () => new FaultRule { Kind = CatalogueServer.RequestKind.BookList, Body = FaultBodies.BookListMissingMembers } },
        { "larger than its limit", () => new FaultRule { Kind = CatalogueServer.RequestKind.BookList, Body = FaultBodies.HugeBookList(CatalogueJson.MaxAnswerBytes + 4096) } },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public async Task A_broken_book_list_takes_the_loading_panel_down_and_shows_the_local_shelf(string what, Func<FaultRule> fault)
    {
        // The text only names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        // The server offers book 2 while the device holds book 1, so a shelf with only "1" shows
        // that nothing of the broken list was merged.
        catalogue.AddBook("2", "Kai");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "1", "Starter", downloaded: true));
        app.Faults.Add(fault());

        app.OpenShelfAndSettle();

        Assert.False(app.LoadingShown());
        Assert.Equal(CatalogueMessages.BookListFailed, app.Message());
        Assert.Equal(["1"], app.Cells().Select(c => c.FindChild("buttonOptions")!.GetComponent<ObjectID>()!.objID));
    }

    [Fact]
    public async Task Books_whose_ids_or_addresses_leave_the_content_root_are_refused_and_the_rest_is_stored()
    {
        // The catalogue can stay empty, because the rule below replaces the body of the list
        // answer.
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.Faults.Add(new FaultRule { Kind = CatalogueServer.RequestKind.BookList, Body = FaultBodies.HostileBookList });

        app.OpenShelfAndSettle();

        var ids = app.Query<books>("SELECT * FROM books").Select(b => b.id).ToList();
        Assert.DoesNotContain("../../outside", ids);
        Assert.DoesNotContain("/etc", ids);
        Assert.DoesNotContain("a\\b", ids);
        Assert.Contains(app.Log, l => l.StartsWith("Refused book ../../outside", StringComparison.Ordinal));
        Assert.Contains(app.Log, l => l.StartsWith("Refused book /etc", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(app.ContentRoot, "..", "outside")));
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(app.ContentRoot)!, "outside"));

        // "C:" has a version past 32 bits: the merge stops there, keeping the rows before it.
        Assert.Empty(ids);
        // A merge that stops part way ends with the same message as a list that could not be read
        // at all.
        Assert.Equal(CatalogueMessages.BookListFailed, app.Message());
    }

    [Fact]
    public async Task A_list_with_one_unsafe_book_stores_the_others_and_says_one_was_left_out()
    {
        catalogue.AddBook("1", "Starter");
        catalogue.AddBook("2", "Tahi");
        var hostile = catalogue.AddBook("3", "Toru");
        // The entry returned by AddBook can still be changed until Write; only its id is made
        // unsafe here, and the book is otherwise an ordinary one.
        hostile["id"] = "../x";
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);

        app.OpenShelfAndSettle();

        Assert.Equal(["1", "2"], app.Query<books>("SELECT * FROM books").Select(b => b.id));
        // Unlike a version that cannot be read, a refused id does not stop the merge: two of three
        // books are stored, and the message carries the count of one.
        Assert.Equal(CatalogueMessages.BooksRefused(1), app.Message());
        Assert.Equal(2, app.Cells().Count());
        Assert.False(Directory.Exists(Path.Combine(app.ContentRoot, "..", "x")));
    }

    /// <summary>
    /// Reads the name from the text under the cell's "Image" child; a cell without that child or
    /// text fails the test with an exception.
    /// </summary>
    private static string ShelfCellName(AppHarness app, string id) =>
        ShelfCell(app, id).FindChild("Image")!.GetComponentInChildren<Text>()!.Content;

    private static Engine.Core.SceneObject ShelfCell(AppHarness app, string id) => app.Cell(id);
}
