/*
 * Checks the camera screen without any page in view, so that what changes comes from stored state,
 * buttons and the clock and not from the tracker. Each test builds a CameraHarness with a stored
 * unit id, where "-1" leaves no unit selected, and opens the screen. It then reads the result from
 * the screen's manager, the host's log and the static fields of pagelumeConstants. Those statics
 * are shared with other tests, which is why the class belongs to a collection that runs one test
 * at a time.
 */
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>The camera screen's own parts: stored unit, stepping, ways out, first-visit info picture. No page is in view.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraScreenTests
{
    /// <summary>
    /// The book's units run "11", "12", "13". Rows whose expected id equals the stored one stand at
    /// an end of the book; the last row has no unit to step from.
    /// </summary>
    [Theory]
    [InlineData("11", "btnNext", "12")]
    [InlineData("12", "btnNext", "13")]
    [InlineData("13", "btnNext", "13")]
    [InlineData("12", "btnPrevious", "11")]
    [InlineData("11", "btnPrevious", "11")]
    [InlineData("-1", "btnNext", null)]
    public void Previous_and_next_step_through_the_books_units_and_stop_at_its_ends(string stored, string button, string? expected)
    {
        using var h = new CameraHarness(stored, startPage: 0);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        // The stored unit starts loading about a second after opening. Passing that moment and
        // then stepping on lets the load finish, so that a loading sign seen later belongs to the
        // click.
        h.Host.Advance(1.1);
        h.Host.Step(40);
        var before = pagelumeConstants.SELECTED_UNITS;

        h.Host.Click(button);

        Assert.Equal(expected, pagelumeConstants.SELECTED_UNITS.id);
        // A click that cannot move must leave the very same object in place, not an equal copy,
        // and must start no loading.
        if (expected is null || expected == stored)
        {
            Assert.Same(before, pagelumeConstants.SELECTED_UNITS);
            Assert.False(h.Manager.loadingObj!.ActiveSelf);
            return;
        }

        // Positions shown to the reader count from one, while the name arrays count from zero.
        // Unit "12" has index 1, so position 2, the label "2. Awa" and words under "Page2_".
        var position = Array.IndexOf(CameraBook.UnitIds, expected) + 1;
        Assert.Same(before, pagelumeConstants.PREVIOUS_SELECTED_UNITS);
        Assert.Equal(expected, h.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(position + ". " + CameraBook.NativeNames[position - 1], h.Manager.txtUnitLa!.Content);
        Assert.Equal(CameraBook.EnglishNames[position - 1], h.Manager.txtUnitEngWord!.Content);
        Assert.True(h.Manager.loadingObj!.ActiveSelf);
        h.Host.Advance(0.6);
        Assert.False(h.Manager.loadingObj.ActiveSelf);
        Assert.All(h.WordObjects, o => Assert.StartsWith("Page" + position + "_", o.Parent!.Name, StringComparison.Ordinal));
        // Assert.All also passes on an empty list, so the count is needed to show that words were
        // loaded.
        Assert.Equal(CameraBook.WordsPerPage, h.WordObjects.Count);
    }

    [Fact]
    public void A_stored_unit_shows_at_once_and_its_words_are_loaded_a_second_later()
    {
        using var h = new CameraHarness("13", startPage: 0);
        h.OpenCamera();
        Assert.Equal("3", h.Manager.txtUnitNumber!.Content);
        Assert.Equal("3. Moana", h.Manager.txtUnitLa!.Content);
        Assert.Empty(h.WordObjects);

        // At 1.05 seconds the delay is over and loading is under way; at 1.6 seconds in total it
        // is done. Shortening either step would miss the state it looks for.
        h.Host.Advance(1.05);
        Assert.Equal("13", h.Manager.selectedUnit.id);
        Assert.True(h.Manager.loadingObj!.ActiveSelf);
        h.Host.Advance(0.55);
        Assert.False(h.Manager.loadingObj.ActiveSelf);
        Assert.Equal(CameraBook.WordsPerPage, h.WordObjects.Count);
        // Two entries are kept for each unit, so three units give six.
        Assert.Equal(CameraBook.UnitIds.Length * 2, h.Manager.dataSetBooks.Count);
        Assert.Contains(h.Host.LogLines, l => l == "Dataset Could not be loaded");
    }

    [Theory]
    [InlineData("btnAboutScene_", "12", "AboutScene", false)]
    [InlineData("btnAudioGuide_", "12", "AudioWordsScene", false)]
    [InlineData("btnAudioGuide_", "-1", "AudioGuideScene", false)]
    [InlineData("btnSelectUnit", "12", "AudioGuideScene", true)]
    public void The_ways_out_open_their_screen(string button, string stored, string screen, bool fromCamera)
    {
        using var h = new CameraHarness(stored, startPage: 0);
        // The flag starts as the opposite of what is expected, so the assertion at the end holds
        // only if the button really wrote it.
        pagelumeConstants.isFromCameraScene = !fromCamera;
        h.OpenCamera();
        h.Host.Click(button);
        Assert.Equal(screen, Assert.Single(h.Host.Stage.Screens).Name);
        Assert.Equal(fromCamera, pagelumeConstants.isFromCameraScene);
    }

    /// <summary>
    /// Both pictures are enlarged with their proportions kept: 300 by 600 grows by 620/600 to 310
    /// by 620, and 600 by 300 grows by 1000/600 to 1000 by 500.
    /// </summary>
    [Theory]
    [InlineData(300, 600, 310, 620)]
    [InlineData(600, 300, 1000, 500)]
    public void The_first_visit_of_a_run_shows_the_info_picture_fitted_and_a_later_one_does_not(int width, int height, float shownWidth, float shownHeight)
    {
        using var h = new CameraHarness("-1", startPage: 0);
        var file = Path.Combine(h.ContentRoot, pagelumeConstants.FOLDER_BOOK_PREFIX + CameraBook.BookId, "book-info.png");
        File.WriteAllBytes(file, Engine.Platform.Images.PictureCodec.EncodePng(Picture.Solid(width, height, new Engine.Core.Color32(10, 20, 30))));
        using (var c = new SQLiteConnection(Path.Combine(h.ContentRoot, pagelumeConstants.DATABASE_AR)))
        {
            // The address carries a query, "?v=2", which must be dropped to arrive at the plain
            // file name in the book's folder.
            c.Execute("UPDATE books SET info = ? WHERE id = ?", CameraBook.Host + "/content/book-info.png?v=2", CameraBook.BookId);
        }

        h.OpenCamera();
        Assert.Equal(file.Replace('\\', '/'), h.Manager.infoImagePath.Replace('\\', '/'));
        Assert.True(h.Manager.infoImagePanel!.ActiveSelf);
        Assert.Equal(width, h.Manager.infoImage!.Picture!.Width);
        Assert.Equal(new System.Numerics.Vector2(shownWidth, shownHeight), h.Manager.infoImage.RectTransform!.SizeDelta);
        Assert.Equal(1, h.Services.Settings.GetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA));

        h.Host.Click("btnInfoCross");
        Assert.False(h.Manager.infoImagePanel.ActiveSelf);

        // Opening again within the same harness keeps the setting written by the first visit, so
        // the picture stays closed.
        h.OpenCamera();
        Assert.False(h.Manager.infoImagePanel!.ActiveSelf);
    }

    /// <summary>
    /// One row is a camera number, the other a path to a file that is not there. Both must end at
    /// the virtual camera, holding one page per unit, with a log line and a hint.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("/no/such/folder/pages.mp4")]
    public void A_camera_that_does_not_open_gives_way_to_the_virtual_page_camera(string source)
    {
        using var h = new CameraHarness("-1", startPage: 0);
        h.Camera = h.Camera with { Source = source };
        h.OpenCamera();

        Assert.NotNull(h.Session.VirtualCamera);
        Assert.Equal(CameraBook.UnitIds.Length, h.Session.VirtualCamera!.PageCount);
        Assert.Contains(h.Host.LogLines, l => l == "Camera '" + source + "' could not be opened, using the virtual page camera");
        Assert.Equal(screens.camera.CameraSceneLayout.FallbackHint, h.Host.Find("txtWarning").GetComponent<Engine.UI.Text>()!.Content);
    }
}
