using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Desktop;

/// <summary>
/// Writes "Shelf ready" to the log once a run, at the first frame in which a reader can tap a book:
/// the shelf on top, its cells built, no loading panel over them. The start-up benchmark times it.
/// </summary>
public sealed class ShelfReadyLog
{
    private bool written;

    /// <summary>Looks at the stage after a frame.</summary>
    public void AfterFrame(Stage stage)
    {
        if (!written && aboutPageManagerScript.IsReadyOn(stage))
        {
            written = true;
            DebugLog.Write("Shelf ready");
        }
    }
}
