/*
 * Checks when a first fill fetches covers and what a missing cover leads to, and what the
 * service's own refresh writes over stored rows. The first two tests open an empty shelf against
 * the server and compare requests, files and the stored book count. The last opens the shelf
 * offline and then calls the refresh directly.
 */
using Pagelume.App.content;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

/// <summary>Covers after a first fill, and the service's plain book list refresh.</summary>
[Collection(AppSharedState.Name)]
public sealed class CoverRefreshTests : IDisposable
{
    private readonly CatalogueBuilder catalogue = new();

    public void Dispose() => catalogue.Dispose();

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public async Task Covers_are_fetched_unless_the_stored_book_count_is_above_the_rows(int storedCount, bool fetched)
    {
        catalogue.AddBook("1", "Tahi");
        catalogue.AddBook("2", "Rua");
        catalogue.AddBook("3", "Toru", cover: false, info: false);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        // Must be set before the shelf opens, since the first fill compares it with its three
        // rows: 0 and 3 let the covers through, 5 does not.
        app.Services.Settings.SetInt(pagelumeConstants.BOOK_COUNT, storedCount);
        var pictures = app.Faults.Add(new FaultRule { Kind = RequestKind.Content });

        app.OpenShelfAndSettle();

        // Books 1 and 2 have a cover and an info picture each, which makes four requests; book 3
        // has neither.
        Assert.Equal(fetched ? 4 : 0, pictures.Hits);
        Assert.Equal(fetched, File.Exists(Path.Combine(app.ContentRoot, "Pagelume_2", "cover.png")));
        // The count is rewritten only when covers are fetched, so a stored 5 stays 5.
        Assert.Equal(fetched ? 3 : storedCount, app.Services.Settings.GetInt(pagelumeConstants.BOOK_COUNT));
        Assert.Equal(3, app.Cells().Count);
        Assert.False(app.LoadingShown());
    }

    [Fact]
    public async Task A_cover_that_fails_is_not_saved_and_its_cell_shows_the_placeholder()
    {
        catalogue.AddBook("1", "Tahi", info: false);
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory);
        app.Faults.Add(new FaultRule { Path = "/files/1/cover.png", StatusCode = 404 });

        app.OpenShelfAndSettle();

        Assert.False(File.Exists(Path.Combine(app.ContentRoot, "Pagelume_1", "cover.png")));
        // A failed cover does not hold back the book count.
        Assert.Equal(1, app.Services.Settings.GetInt(pagelumeConstants.BOOK_COUNT));
        var picture = app.Cell("1").FindChild("buttonCoverImage")!.GetComponent<Engine.UI.Image>()!.Picture!;
        // The placeholder is recognised by its size, which the cell's picture must share.
        Assert.Equal((app.Shelf().coverPicTexture!.Width, app.Shelf().coverPicTexture!.Height), (picture.Width, picture.Height));
    }

    [Fact]
    public async Task The_service_refresh_writes_every_book_as_the_server_has_it()
    {
        catalogue.AddBook("1", "Tahi hou", version: 2);
        catalogue.AddBook("2", "Rua");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory,
            starterBooks: c => StarterAssets.AddBook(c, "1", "Tahi", "1", downloaded: true));
        // Offline, opening runs no check for updates, so the row still has version "1" when the
        // refresh is called.
        app.SetOffline(true);
        app.OpenShelfAndSettle();
        app.SetOffline(false);

        app.Service().getAllBookFromService_();
        app.Settle();

        var one = app.Row("1");
        // A downloaded book with a newer version loses its downloaded state and gets the update
        // mark; book 2, new to the device, has neither.
        Assert.Equal(("Tahi hou", "2", "0", "1"), (one.name, one.version, one.isDownloadedAllData, one.isNeedUpdate));
        Assert.Equal(("0", "0"), (app.Row("2").isDownloadedAllData, app.Row("2").isNeedUpdate));
        Assert.Contains(app.Log, l => l.StartsWith("Sucessfully Created Directory With info : ", StringComparison.Ordinal));
    }
}
