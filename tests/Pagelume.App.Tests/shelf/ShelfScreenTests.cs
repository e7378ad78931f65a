/*
 * Drives the shelf screen through the harness and checks what the reader sees beside what is
 * stored. Each test starts its own app, with or without a catalogue server and starter books,
 * opens the shelf, acts by taps, clicks or keys, then reads cells, messages, settings and the
 * static pagelumeConstants. Those statics belong to the whole process, so a test sets the ones it
 * depends on before acting. Waiting or stepping the host comes between an action and its checks
 * wherever the answer takes frames.
 */
using Pagelume.App.content;
using Pagelume.CatalogueServer;
using Pagelume.CatalogueServer.Faults;
using Pagelume.Engine.Platform.Display;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.App.Tests.shelf;

/// <summary>The shelf without a network, its navigation and the language bar.</summary>
[Collection(AppSharedState.Name)]
public sealed class ShelfScreenTests
{
    private static readonly string[] StandIns = [pagelumeConstants.SCENE_CAMERA, pagelumeConstants.SCENE_AUDIOGUIDE];

    [Fact]
    public async Task With_no_network_and_no_books_the_shelf_asks_to_check_the_network()
    {
        // Started with neither a catalogue directory nor starter books, so there is no server to
        // answer and no row to draw.
        await using var app = await AppHarness.StartAsync();

        app.OpenShelfAndSettle();

        Assert.Equal(pagelumeMessages.MESSAGE_NO_NETWORK, app.Message());
        Assert.Empty(app.Cells());
        // The first data service of the run is the shelf's: the start-up text was shown, and the panel
        // goes so that the reader is not shut out.
        Assert.Equal("Preparing Books...Please wait", app.LoadingText());
        Assert.False(app.LoadingShown());
        Assert.False(pagelumeConstants.isAppStart);
        Assert.Equal(ScreenSleep.NeverSleep, app.Services.Display.ScreenSleep);
    }

    [Fact]
    public async Task With_no_network_the_shelf_is_built_from_the_local_catalogue_and_server_actions_are_refused()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: TwoBooks);

        app.OpenShelfAndSettle();
        // Offline with books on the shelf: a calm mark, no message until a server action is tried.
        Assert.False(app.MessageShown());
        // Having local books is what turns the missing network into a mark instead of the message
        // the empty shelf shows.
        Assert.True(app.Shelf().offlineMark!.ActiveSelf);
        Assert.Equal(2, app.Cells().Count);
        Assert.False(app.LoadingShown());

        // Book "2" is not downloaded, so its button needs the server. The tap is answered only
        // after a network probe, hence the wait before the message is read.
        app.TapOption("2");
        app.WaitFor(app.MessageShown, "the probe of the tap to answer");
        Assert.Equal(pagelumeMessages.MESSAGE_NO_NETWORK, app.Message());
        Assert.True(app.MessageShown());
        // The choice is recorded in both the static and the settings even though the download is
        // refused; only the cell stays as it was, with its download label and no highlight.
        Assert.Equal("2", pagelumeConstants.SELECTED_BOOK.id);
        Assert.Equal("2", app.Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY));
        Assert.Equal("Free Download", app.Cell("2").Label().Content);
        Assert.False(app.Cell("2").Highlighted());

        // The cover tap needs no network.
        app.TapCover("1");
        // Tapping the cover closes the message left by book "2" and selects book "1", whose label
        // moves on to the camera because it is already downloaded.
        Assert.False(app.MessageShown());
        Assert.Equal("Enter Camera", app.Cell("1").Label().Content);
    }

    [Fact]
    public async Task With_the_catalogue_stopped_a_downloaded_book_opens_its_camera_from_its_own_button()
    {
        using var catalogue = new CatalogueBuilder();
        catalogue.AddBook("1", "Tahi");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory, standIns: StandIns, starterBooks: TwoBooks);
        app.OpenShelfAndSettle();
        // The baseline with the server running: without it, the mark seen later could not be put
        // down to the stopped catalogue.
        Assert.False(app.Shelf().offlineMark!.ActiveSelf);

        await app.Server!.DisposeAsync();
        // The shelf is opened again after the server has gone, so that its network check runs
        // against the stopped catalogue.
        app.Open(pagelumeConstants.SCENE_ABOUT);
        app.Settle();
        Assert.True(app.Shelf().offlineMark!.ActiveSelf);
        Assert.False(app.MessageShown());

        // A downloaded book takes two taps on the same button: the first selects and highlights
        // it, the second opens the camera.
        app.TapOption("1");
        app.Settle("the book selected");
        Assert.False(app.MessageShown());
        Assert.Equal("Enter Camera", app.Cell("1").Label().Content);
        Assert.True(app.Cell("1").Highlighted());

        app.TapOption("1");
        app.WaitFor(() => app.ScreenName == pagelumeConstants.SCENE_CAMERA, "the camera");
        Assert.Equal("1", app.Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY));
        // Entering from the book's own button stores "-1" as the unit, unlike the navigation
        // buttons, which leave the stored unit alone.
        Assert.Equal("-1", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
    }

    [Fact]
    public async Task The_language_control_redraws_the_shelf_in_the_next_language_and_keeps_the_choice()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: TwoBooks);
        app.OpenShelfAndSettle();
        Assert.Equal("Books", app.TextOf("txtShelfHeading"));

        app.Click("btnUiLanguage");
        // The heading is tested for being shown before its text is read, because the shelf is
        // being redrawn; the cell count makes the wait last until both books are back.
        app.WaitFor(() => app.IsShown("txtShelfHeading") && app.TextOf("txtShelfHeading") == "Ngā Pukapuka" && app.Cells().Count == 2, "the shelf in te reo Māori");
        app.Settle();

        // The language is kept as a code in the settings, while the heading and the offline text
        // come from the translated strings.
        Assert.Equal("mi", app.Services.Settings.GetString(Pagelume.App.screens.common.UiText.SettingKey));
        Assert.Equal("Tuimotu: ka pai tonu ō pukapuka", app.TextOf("txtOffline"));
        // The labels the shelf reads as its state stay as they are.
        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, app.Cell("1").Label().Content);
        Assert.Equal(pagelumeMessages.FREE_DOWNLOAD_TEXT, app.Cell("2").Label().Content);
    }

    [Fact]
    public async Task Esc_closes_the_message_first_and_page_keys_scroll_the_row_of_books()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: c =>
        {
            // Six books in a window 540 wide make the row longer than its view; a row that fitted
            // would leave Page Down nothing to scroll.
            for (var i = 1; i <= 6; i++)
            {
                StarterAssets.AddBook(c, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "Pukapuka " + i);
            }
        });
        app.SetWindow(540, 960);
        app.OpenShelfAndSettle();
        app.TapOption("2");
        app.Settle("the offline answer");
        Assert.True(app.MessageShown());

        // With a message open, Escape is used up by closing it, so the screen must still be the
        // shelf afterwards.
        app.Host.ScriptedInput.Press(Engine.Platform.Key.Escape);
        app.Host.Step(2);
        Assert.False(app.MessageShown());
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);

        var list = app.Host.Find("BookScrollView").GetComponent<Engine.UI.ScrollView>()!;
        Assert.Equal(0, list.NormalizedPosition.X);
        app.Host.ScriptedInput.Press(Engine.Platform.Key.PageDown);
        app.Host.Step(2);
        // Page Down has only to move the row clearly, by more than a fifth of the scroll range;
        // Page Up must then bring it back to the start, compared to three decimals.
        Assert.True(list.NormalizedPosition.X > 0.2f, "Page Down left the row at " + list.NormalizedPosition.X);
        app.Host.ScriptedInput.Press(Engine.Platform.Key.PageUp);
        app.Host.Step(2);
        Assert.Equal(0, list.NormalizedPosition.X, 3);
    }

    /// <summary>
    /// One tall and one wide window, so the selected book has to be brought into view under both
    /// shapes.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public async Task A_rebuilt_shelf_keeps_the_selected_book_in_view(int width, int height)
    {
        await using var app = await AppHarness.StartAsync(starterBooks: c =>
        {
            for (var i = 1; i <= 12; i++)
            {
                StarterAssets.AddBook(c, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "Pukapuka " + i, downloaded: true);
            }
        });
        app.SetWindow(width, height);
        app.OpenShelfAndSettle();
        // Book "12" is the last of twelve, the one furthest from where an unscrolled list begins.
        pagelumeConstants.SELECTED_BOOK = app.Row("12");

        // As at the end of a download or an update: the shelf is built again with the book selected.
        app.Shelf().loadAboutUIWithBooks();
        app.Host.Step(2);

        var viewport = app.Host.Find("BookScrollView").GetComponent<Engine.UI.ScrollView>()!.ViewportRect.ScreenRect;
        var cell = app.Cell("12").GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(app.Cell("12").Highlighted());
        // The cell must lie wholly inside the viewport on all four sides, with one unit of slack
        // for rounding. A cell starting at 99.5 in a view starting at 100 passes, one starting at
        // 98 does not.
        Assert.True(cell.X >= viewport.X - 1 && cell.XMax <= viewport.XMax + 1 && cell.Y >= viewport.Y - 1 && cell.YMax <= viewport.YMax + 1,
            "the selected book at " + cell + " is outside the list's view " + viewport);
    }

    [Fact]
    public async Task A_language_bar_that_no_browser_can_open_says_where_the_site_is()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: TwoBooks);
        app.OpenShelfAndSettle();
        // A mailto address stands for one the browser service will not be given: the click has to
        // show the address in the message and leave the list of opened pages empty.
        pagelumeConstants.LANGUAGE_SITE_URL = "mailto:site@example.org";

        app.Click("languageLogoBar");

        Assert.True(app.MessageShown());
        Assert.Contains("mailto:site@example.org", app.Message(), StringComparison.Ordinal);
        Assert.Empty(app.Services.Browser.Opened);
    }

    [Fact]
    public async Task The_network_probe_waits_no_longer_than_its_time_out()
    {
        using var catalogue = new CatalogueBuilder();
        catalogue.AddBook("1", "Ngā Manu");
        catalogue.Write();
        await using var app = await AppHarness.StartAsync(catalogue.Directory, starterBooks: TwoBooks);
        // The stalled probe never gets its answer, so only the limit of 0.5 seconds can end it.
        // Both are set before the shelf opens, because opening it starts the probe. The shelf then
        // has to treat the time-out as being offline and still draw the local books.
        app.Faults.Add(new FaultRule { Kind = RequestKind.Probe, Stall = true });
        app.Run.Options = app.Run.Options with { ProbeTimeoutSeconds = 0.5 };

        app.OpenShelfAndSettle();

        Assert.True(app.Shelf().offlineMark!.ActiveSelf);
        Assert.Equal(2, app.Cells().Count);
    }

    /// <summary>
    /// Each row gives the stored book, the button and the expected outcome. With "1" stored, which
    /// is not downloaded, the audio guide opens but the camera button stays on AboutScene and asks
    /// for the download; "3" is downloaded and opens both. An empty id asks for a selection
    /// whichever button is used.
    /// </summary>
    [Theory]
    [InlineData("", "1", false, "Please select a book...", "AboutScene")]
    [InlineData("2", "2", false, "Please download book data.", "AboutScene")]
    [InlineData("1", "1", false, "Loading...", "AudioGuideScene")]
    [InlineData("3", "3", false, "Loading...", "AudioGuideScene")]
    [InlineData("", "1", true, "Please select a book...", "AboutScene")]
    [InlineData("1", "1", true, "Please download book data.", "AboutScene")]
    [InlineData("3", "3", true, "Loading...", "CameraScene")]
    public async Task Navigation_follows_the_stored_book(string storedId, string _, bool camera, string message, string screen)
    {
        await using var app = await AppHarness.StartAsync(standIns: StandIns, starterBooks: c =>
        {
            // Book "1" is not downloaded but may always open the audio guide; "3" is downloaded.
            StarterAssets.AddBook(c, "1", "Tahi");
            StarterAssets.AddBook(c, "2", "Rua");
            StarterAssets.AddBook(c, "3", "Toru", downloaded: true);
        });
        // The settings are written before the shelf opens, so the stored book is already there
        // when the screen is built.
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, storedId);
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "4");
        app.OpenShelfAndSettle();
        // The shelf opened without a network; closing the panel first means a message read later
        // comes from the click.
        app.Shelf().closeMessagePanel();
        pagelumeConstants.isFromCameraScene = true;

        app.Click(camera ? "btnCamera_" : "btnAudioGuide");
        app.Host.Step();

        Assert.Equal(screen, app.ScreenName);
        // The flag was set to true just before the click. Leaving the shelf must clear it, while a
        // refused click must leave it as it was.
        Assert.Equal(screen == "AboutScene", pagelumeConstants.isFromCameraScene);
        if (screen == "AboutScene")
        {
            // The message is compared only where the shelf stays open, since the other rows have
            // moved to another screen by now.
            Assert.Equal(message, app.Message());
        }

        Assert.Equal("4", app.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
    }

    [Fact]
    public async Task The_language_bar_opens_the_language_web_site()
    {
        await using var app = await AppHarness.StartAsync();
        app.OpenShelfAndSettle();
        // Closed first so that the panel does not stand between the click and the language bar.
        app.Shelf().closeMessagePanel();

        app.Click("languageLogoBar");

        Assert.Equal([pagelumeConstants.LANGUAGE_SITE_URL], app.Services.Browser.Opened);
    }

    /// <summary>
    /// The usual pair: "1" is downloaded and can open its camera offline, "2" is not and shows a
    /// download button.
    /// </summary>
    private static void TwoBooks(SQLiteConnection c)
    {
        StarterAssets.AddBook(c, "1", "Tahi", downloaded: true);
        StarterAssets.AddBook(c, "2", "Rua", downloadSize: "12 MB");
    }
}
