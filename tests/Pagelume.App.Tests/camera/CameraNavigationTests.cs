/*
 * Drives the camera screen through CameraHarness and checks how a chosen unit and the page in view
 * are brought together, how Esc unwinds the panels and how the layout follows the window. Each
 * test sets up the harness, prepares files or database rows if needed, and then calls OpenCamera,
 * since the screen reads that state as it opens. Time moves through Host.Advance and Host.Step,
 * while WaitFor polls for results of the tracker. The chosen unit lives in the static
 * pagelumeConstants.SELECTED_UNITS, so the shared xUnit collection keeps these tests from running
 * in parallel with others in it.
 */
using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using SQLite;

namespace Pagelume.App.Tests.camera;

/// <summary>Choosing a unit against the page in view, the info control and Esc on the camera screen.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraNavigationTests
{
    /// <summary>
    /// The first row starts on page 1 and steps on to unit "12", the second starts on page 3 and
    /// steps back to it; both must end on page 2.
    /// </summary>
    [Theory]
    [InlineData("btnNext", 1, "12", 2)]
    [InlineData("btnPrevious", 3, "12", 2)]
    public void A_unit_chosen_with_previous_or_next_turns_the_virtual_camera_to_its_page_and_stays_chosen(string button, int shownPage, string chosen, int chosenPage)
    {
        using var h = new CameraHarness(startPage: shownPage);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        // The underscore after the number keeps "Page1_" from also matching a name such as
        // "Page10_". Waiting for the words means the tracker has settled on the old page before
        // the button is pressed.
        h.WaitFor(() => h.WordObjects.Count(o => o.Parent!.Name.StartsWith("Page" + shownPage + "_", StringComparison.Ordinal) && CameraHarness.IsShown(o)) == CameraBook.WordsPerPage, "the first page's words");

        h.Host.Click(button);
        Assert.Equal(chosen, pagelumeConstants.SELECTED_UNITS.id);
        // The choice changes with the click, but the virtual camera needs TurnSeconds to turn, so
        // the page is checked just after that. ShownPage counts from zero: page 2 is index 1.
        h.Host.Advance(CameraNavigation.TurnSeconds + 0.05);
        Assert.Equal(chosenPage - 1, h.Session.VirtualCamera!.ShownPage);

        h.WaitFor(() => h.WordObjects.Count(o => o.Parent!.Name.StartsWith("Page" + chosenPage + "_", StringComparison.Ordinal) && CameraHarness.IsShown(o)) == CameraBook.WordsPerPage, "the chosen page's words");
        // Checked again once the words are up, because finding a page can itself select a unit,
        // and that must not undo the reader's choice.
        Assert.Equal(chosen, pagelumeConstants.SELECTED_UNITS.id);
        Assert.False(h.Host.Find("GameObjectCameraManager").GetComponent<CameraNavigation>()!.NoticeShown);
    }

    [Fact]
    public void Back_from_the_unit_list_the_virtual_camera_shows_the_chosen_units_page()
    {
        // The unit list stored unit 3 and came back to the camera, which was showing page 1.
        using var h = new CameraHarness("13", startPage: 1);
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        // No button is pressed here: the stored unit alone makes the camera turn. Unit "13" is the
        // third page, hence index 2 below.
        h.Host.Advance(CameraNavigation.TurnSeconds + 0.05);
        Assert.Equal(2, h.Session.VirtualCamera!.ShownPage);

        h.WaitFor(() => h.WordObjects.Count(o => o.Parent!.Name.StartsWith("Page3_", StringComparison.Ordinal) && CameraHarness.IsShown(o)) == CameraBook.WordsPerPage, "unit 3's words");
        Assert.Equal("13", pagelumeConstants.SELECTED_UNITS.id);
    }

    [Fact]
    public void A_unit_chosen_in_the_list_but_another_page_in_front_of_a_webcam_says_that_the_page_in_view_is_shown()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "pagelume-page-in-view-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(scratch);
        try
        {
            // A webcam's view of unit 1's page, while unit 3 was chosen in the unit list.
            using var h = new CameraHarness("13");
            var film = Path.Combine(scratch, "page-1.png");
            // The block ends before the harness opens the picture, so the page, the camera and the
            // frame are released by then. The page fills a fifth of the frame's area.
            using (var page = CameraBook.Page(1, out _))
            using (var camera = new VirtualPageCamera(1280, 720, seed: 6))
            using (var frame = new Mat())
            {
                camera.AddPage(page);
                camera.SetPose(0, PlanarView.WithAreaFraction(new ViewPose(), page.Width, page.Height, camera.Intrinsics, 0.2));
                camera.Open();
                camera.TryRead(frame);
                Cv2.ImWrite(film, frame);
            }

            // A still picture stands in front of the screen as its webcam, and no virtual camera
            // can turn it to unit 3. The source has to be set before OpenCamera.
            h.Camera = h.Camera with { Source = film };
            h.OpenCamera();
            Assert.Equal("13", pagelumeConstants.SELECTED_UNITS.id);
            var navigation = h.Host.Find("GameObjectCameraManager").GetComponent<CameraNavigation>()!;

            // The page found wins over the list: the selection moves from "13" to "11", and the
            // notice tells the reader so until NoticeSeconds have passed.
            h.WaitFor(() => navigation.NoticeShown, "the notice");
            Assert.Equal("11", pagelumeConstants.SELECTED_UNITS.id);
            Assert.Equal("Showing the page in view: 1. Roto", h.Host.Find("txtNotice").GetComponent<Text>()!.Content);
            h.Host.Advance(CameraNavigation.NoticeSeconds + 0.1);
            Assert.False(navigation.NoticeShown);
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before this runs and
            // no longer uses the film.
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void The_info_control_opens_the_books_info_picture_and_Esc_closes_the_panels_first_then_leaves_for_the_shelf()
    {
        using var h = new CameraHarness("-1", startPage: 0);
        // The control needs both halves: the picture in the book's folder and a books row whose
        // info address ends in the same file name.
        File.WriteAllBytes(
            Path.Combine(h.ContentRoot, pagelumeConstants.FOLDER_BOOK_PREFIX + CameraBook.BookId, "book-info.png"),
            Engine.Platform.Images.PictureCodec.EncodePng(Picture.Solid(300, 400, new Engine.Core.Color32(10, 120, 30))));
        using (var c = new SQLiteConnection(Path.Combine(h.ContentRoot, pagelumeConstants.DATABASE_AR)))
        {
            c.Execute("UPDATE books SET info = ? WHERE id = ?", CameraBook.Host + "/content/book-info.png", CameraBook.BookId);
        }

        h.OpenCamera();
        Assert.True(h.Manager.infoImagePanel!.ActiveSelf);
        // Both panels are open at first. Esc takes the info picture and must leave the warning
        // panel for a later press.
        h.Press(Key.Escape);
        Assert.False(h.Manager.infoImagePanel.ActiveSelf);
        Assert.True(h.Manager.WarningPanel_!.ActiveSelf);

        h.Host.Click("btnBookInfo");
        Assert.True(h.Manager.infoImagePanel.ActiveSelf);
        Assert.Equal(300, h.Manager.infoImage!.Picture!.Width);
        h.Press(Key.Escape);
        Assert.False(h.Manager.infoImagePanel.ActiveSelf);

        // With the info picture closed again, this press takes the warning panel and the camera
        // screen stays; only the next one leaves for the shelf.
        h.Press(Key.Escape);
        Assert.False(h.Manager.WarningPanel_.ActiveSelf);
        Assert.Equal(pagelumeConstants.SCENE_CAMERA, Assert.Single(h.Host.Stage.Screens).Name);

        h.Press(Key.Escape);
        h.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, Assert.Single(h.Host.Stage.Screens).Name);
    }

    [Fact]
    public void A_book_without_an_info_picture_shows_no_info_control()
    {
        using var h = new CameraHarness("-1", startPage: 0);
        h.OpenCamera();
        Assert.Null(h.Host.Stage.FindByName("btnBookInfo"));
    }

    [Fact]
    public void A_window_turned_from_wide_to_tall_gets_the_tall_arrangement()
    {
        using var h = new CameraHarness("12", startPage: 0);
        h.OpenCamera();
        Assert.Equal(CameraSceneLayout.WideHeaderHeight, h.Manager.topHeader!.RectTransform!.SizeDelta.Y);

        // Going from wide to tall must rearrange the open screen in place: the header height
        // changes, the unit label keeps its text and there is still a single screen.
        h.Host.ScriptedInput.WindowSize = new System.Numerics.Vector2(540, 960);
        h.Host.Step(3);

        Assert.Equal(CameraSceneLayout.TallHeaderHeight, h.Manager.topHeader!.RectTransform!.SizeDelta.Y);
        Assert.Equal("2. Awa", h.Manager.txtUnitLa!.Content);
        Assert.Single(h.Host.Stage.Screens);
    }
}
