/*
 * Checks how a catalogue's size text is turned into bytes, and how the shelf uses that size to
 * tell whether the chosen book fits on the device.
 */
using Pagelume.App.screens.shelf;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.shelf;

[Collection(AppSharedState.Name)]
public sealed class DownloadSizeTests
{
    /// <summary>
    /// Units are powers of 1024 and part of a byte is cut off: 5.6 * 1048576 = 5872025.6 gives
    /// 5872025. A comma works as a decimal point, a bare number means bytes, and a text with no
    /// size or a negative one gives null.
    /// </summary>
    [Theory]
    [InlineData("5.6 MB", 5872025L)]
    [InlineData("800 KB", 819200L)]
    [InlineData("1,5 GB", 1610612736L)]
    [InlineData("12", 12L)]
    [InlineData("Free Download", null)]
    [InlineData("", null)]
    [InlineData("-3 MB", null)]
    public void A_download_size_is_read_as_the_catalogue_writes_it(string text, long? bytes) =>
        Assert.Equal(bytes, DownloadSize.Parse(text));

    [Fact]
    public async Task A_chosen_book_that_is_not_downloaded_says_whether_it_fits_and_deselected_says_nothing()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: c =>
        {
            StarterAssets.AddBook(c, "1", "Tahi", downloaded: true);
            StarterAssets.AddBook(c, "2", "Rua", downloadSize: "5.6 MB");
        });
        app.OpenShelfAndSettle();
        Text Fits(string id) => app.Cell(id).FindChild(ShelfCell.Fits)!.GetComponent<Text>()!;

        app.TapCover("2");
        app.Host.Step();
        Assert.Equal("5.6 MB", app.Cell("2").Label().Content);
        Assert.Equal("Fits on this computer", Fits("2").Content);

        app.TapCover("1");
        app.Host.Step();
        Assert.Equal("", Fits("2").Content);
        // Book 1 is now the chosen one, but it is already downloaded, so it shows no text either.
        Assert.Equal("", Fits("1").Content);
    }
}
