using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.TestSupport.Harness;

/// <summary>What the shelf tests read off the running shelf: its behaviour, cells and panels.</summary>
public static class ShelfApp
{
    /// <summary>The shelf's behaviour; the caller's flow gets the app's services, as tests drive the shelf from code.</summary>
    public static aboutPageManagerScript Shelf(this AppHarness app)
    {
        app.Activate();
        return app.Host.Find("GameObjectAboutManager").GetComponent<aboutPageManagerScript>()!;
    }

    public static webServiceScript Service(this AppHarness app) => app.Shelf().Service!;

    public static List<SceneObject> Cells(this AppHarness app) => app.Shelf().Cells.ToList();

    /// <summary>The cell whose option button names <paramref name="bookId"/>.</summary>
    public static SceneObject Cell(this AppHarness app, string bookId) =>
        app.Cells().Single(c => c.FindChild(ShelfCell.Option)?.GetComponent<ObjectID>()?.objID == bookId);

    public static Text Label(this SceneObject cell) => ShelfCell.LabelOf(cell.FindChild(ShelfCell.Option))!;

    public static Image OptionImage(this SceneObject cell) => cell.FindChild(ShelfCell.Option)!.GetComponent<Image>()!;

    public static bool Highlighted(this SceneObject cell) => cell.FindChild(ShelfCell.Highlight)!.GetComponent<Image>()!.Enabled;


    public static string LoadingText(this AppHarness app) => app.Shelf().loadingText!.Content;

    public static bool LoadingShown(this AppHarness app) => app.Shelf().loadingPanelObj!.ActiveSelf;

    public static bool MessageShown(this AppHarness app) => app.Shelf().sceneLoadingPanel!.ActiveSelf;

    public static string Message(this AppHarness app) => app.Shelf().sceneLoadingText!.Content;

    public static void TapOption(this AppHarness app, string bookId) => app.Press(app.Cell(bookId).FindChild(ShelfCell.Option)!);

    public static void TapCover(this AppHarness app, string bookId) => app.Press(app.Cell(bookId).FindChild(ShelfCell.Cover)!);

    public static void TapUpdate(this AppHarness app, string bookId) => app.Press(app.Cell(bookId).FindChild(ShelfCell.Update)!);

    /// <summary>The stored row of a book.</summary>
    public static books Row(this AppHarness app, string bookId) =>
        app.Query<books>("SELECT * FROM books WHERE id = ?", bookId).Last();

    /// <summary>Opens the shelf and waits until the synchronisation has built the cells and no work is left.</summary>
    public static void OpenShelfAndSettle(this AppHarness app)
    {
        app.Open(pagelumeConstants.SCENE_ABOUT);
        app.Settle();
    }

    /// <summary>Waits until no request, task or delayed call of the shelf is left and its panels are still.</summary>
    public static void Settle(this AppHarness app, string what = "the shelf to settle")
    {
        app.WaitFor(() => !app.Host.Stage.Tasks.IsAnyRunning() && app.Host.Stage.Scheduler.Count == 0 && app.Host.Stage.MainThread.Count == 0, what);
        app.Host.Step();
    }

    private static bool IsAnyRunning(this Engine.Timing.TaskRunner tasks) => tasks.Count > 0;
}
