using Pagelume.App.content;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.shelf;

/// <summary>When the shelf is ready: the one definition the program's log, its commands and the tests share.</summary>
public sealed partial class aboutPageManagerScript
{
    /// <summary>The shelf's behaviour when the shelf is the screen on top, the one a reader sees; else null.</summary>
    public static aboutPageManagerScript? OnTop(Stage stage) =>
        stage.Screens.LastOrDefault(s => s.IsActivated && !s.IsUnloaded)?.Name == pagelumeConstants.SCENE_ABOUT
            ? stage.FindByName("GameObjectAboutManager")?.GetComponent<aboutPageManagerScript>()
            : null;

    /// <summary>
    /// Whether a reader can tap a book: the shelf on top and active, its cells built and no loading panel
    /// over them. (The loader stays under the shelf until a screen replaces both.)
    /// </summary>
    public static bool IsReadyOn(Stage stage) =>
        OnTop(stage) is { } shelf && shelf.Cells.Any() && shelf.loadingPanelObj is not { ActiveSelf: true };
}
