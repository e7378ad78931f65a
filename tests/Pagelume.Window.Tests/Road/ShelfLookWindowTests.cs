using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests.Road;

/// <summary>
/// The loader and the shelf in a real window, wide and tall: every text reads at 4.5:1 on what is
/// drawn behind it, every control is 48 pixels each way, the wide shelf lays its books out side by
/// side across the window, and a download speaks in plain words. Screenshots go to
/// screenshots/window-tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShelfLookWindowTests
{
    [WindowFact]
    public void The_wide_window_shows_the_shelf_as_a_grid_that_reads_well() => Road(1280, 800, "landscape");

    [WindowFact]
    public void The_tall_window_keeps_the_row_and_reads_well() => Road(540, 960, "portrait");

    private static void Road(int width, int height, string shape)
    {
        using var app = WindowApp.Start(width, height);
        var stage = app.Stage;
        stage.StartAtLoader();
        app.Frames(3);
        // The first frame is already the loader in its colours: nothing white flashes first.
        var first = app.Host.TakeScreenshot(Path.Combine(Folder, "loader-" + shape + ".png"));
        Assert.True(Near(At(first, 3, 3), new Color32(255, 248, 238)), "the loader's ground is " + At(first, 3, 3));
        Legible(app, "the loader");

        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "the shelf, settled");
        var shelf = app.Host.TakeScreenshot(Path.Combine(Folder, "shelf-" + shape + ".png"));
        var header = stage.Shelf().topHeader!.SceneObject;
        var headerRect = UiTree.Collect(stage).First(e => e.Object == header).VisibleRect;
        Assert.True(Near(At(shelf, (int)headerRect.X + 3, (int)headerRect.Y + 3), pagelumeConstants.UI_COLOR), "the header is " + At(shelf, 3, 3));
        Legible(app, "the shelf");

        var cells = stage.Shelf().Cells.Select(c => UiTree.Collect(stage).First(e => e.Object == c).ScreenRect).ToList();
        Assert.Equal(3, cells.Count);
        if (width > height)
        {
            // Side by side, using the width: the three books span most of the window.
            Assert.All(cells, c => Assert.True(c.YMax <= height && c.XMax <= width, "a cell runs off the window: " + c));
            Assert.True(cells.Max(c => c.XMax) - cells.Min(c => c.X) > width * 0.6f, "the grid leaves the width unused");
        }

        app.Click(stage.Cell("2").FindChild(ShelfCell.Option)!);
        app.WaitFor(() => stage.Shelf().loadingText!.Content.StartsWith("Downloading ", StringComparison.Ordinal), "the download's words");
        Assert.Matches(@"^Downloading Ngā Kai: part \d of \d+$", stage.Shelf().loadingText!.Content);
        app.WaitFor(() => stage.Shelf().bookProgress!.FillAmount > 0.3f, "the book's bar part-way");
        app.Host.TakeScreenshot(Path.Combine(Folder, "shelf-downloading-" + shape + ".png"));
        Legible(app, "the download panel");

        app.WaitFor(() => stage.Shelf().readyNote!.ActiveSelf, "the note that the book is ready");
        app.Frames(3);
        app.Host.TakeScreenshot(Path.Combine(Folder, "shelf-ready-" + shape + ".png"));
        Legible(app, "the ready note");
        app.WaitFor(() => stage.Cell("2").OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT, "the book selected and ready for the camera");
    }

    private static void Legible(WindowApp app, string what)
    {
        var frame = app.Host.WindowRenderer.Last!;
        var faint = FrameAudit.Texts(frame).Where(t => t.Ratio < 4.5).Select(t => t.ToString()).ToList();
        Assert.True(faint.Count == 0, what + ": text below 4.5:1: " + string.Join("; ", faint));
        var small = FrameAudit.Targets(app.Stage).Where(t => t.Rect.Width < 47.5f || t.Rect.Height < 47.5f)
            .Select(t => $"{t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}").ToList();
        Assert.True(small.Count == 0, what + ": controls under 48 pixels: " + string.Join("; ", small));
    }

    private static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;
}
