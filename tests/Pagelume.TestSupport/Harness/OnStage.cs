using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;
using Pagelume.Tracking;

namespace Pagelume.TestSupport.Harness;

/// <summary>What the road tests read off the running screens, on either host.</summary>
public static class OnStage
{
    /// <summary>Names of the open screens, in load order.</summary>
    public static string ScreenNames(this Stage stage) => string.Join(",", stage.Screens.Select(s => s.Name));

    /// <summary>The screen on top: the one a reader sees and taps.</summary>
    public static string TopScreen(this Stage stage) =>
        stage.Screens.LastOrDefault(s => s.IsActivated && !s.IsUnloaded)?.Name ?? "";

    /// <summary>Whether a reader can tap a book; the shelf's own definition, as the program logs it.</summary>
    public static bool IsShelfReady(this Stage stage) => aboutPageManagerScript.IsReadyOn(stage);

    public static aboutPageManagerScript Shelf(this Stage stage) =>
        stage.FindByName("GameObjectAboutManager")?.GetComponent<aboutPageManagerScript>()
        ?? throw new InvalidOperationException("The shelf is not open; open: " + stage.ScreenNames());

    /// <summary>The shelf cell whose option button names book <paramref name="bookId"/>.</summary>
    public static SceneObject Cell(this Stage stage, string bookId) =>
        stage.Shelf().Cells.Single(c => c.FindChild(ShelfCell.Option)?.GetComponent<ObjectID>()?.objID == bookId);

    /// <summary>The label of a cell's option button.</summary>
    public static string OptionLabel(this SceneObject cell) => ShelfCell.LabelOf(cell.FindChild(ShelfCell.Option))?.Content ?? "";

    /// <summary>Whether a cell shows its update button.</summary>
    public static bool UpdateShown(this SceneObject cell) => cell.FindChild(ShelfCell.Update)?.ActiveSelf == true;

    /// <summary>The word objects that hang on found targets of the camera screen.</summary>
    public static List<SceneObject> WordObjects(this Stage stage) =>
        stage.LiveObjects().Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<TrackableBehaviour>() is not null).ToList();

    /// <summary>Word objects that are drawn and can be tapped.</summary>
    public static List<SceneObject> ShownWordObjects(this Stage stage) =>
        stage.WordObjects().Where(w =>
            w.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => r.Enabled)
            && w.GetComponentsInChildren<Collider>(includeInactive: true).All(c => c.Enabled)).ToList();

    /// <summary>The first live object called <paramref name="name"/> whose <see cref="ObjectID"/> names <paramref name="id"/>.</summary>
    public static SceneObject WithObjectId(this Stage stage, string name, string id) =>
        stage.LiveObjects().First(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<ObjectID>()?.objID == id);

    /// <summary>The text of the label called <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static string TextUnder(this SceneObject parent, string name) =>
        parent.FindDescendant(name)?.GetComponent<Text>()?.Content ?? "";

    /// <summary>Loads the first screen, as the program does.</summary>
    public static void StartAtLoader(this Stage stage) => stage.LoadScreenNow(AppScreens.Loader);
}
