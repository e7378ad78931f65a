using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>What the learner picker and the progress screen share: the paper canvas that follows the window's shape, the header band and the way back to the books.</summary>
public static class ProgressChrome
{
    /// <summary>Builds the canvas, its shape follower, the header "<paramref name="prefix"/>Header" and the back button "btn<paramref name="prefix"/>Back".</summary>
    public static (Canvas Canvas, SceneObject Root, WindowShape Shape, Image Header, Button Back) Screen(Screen screen, string prefix)
    {
        UiText.EnsureChosen(screen.Stage.Services.Settings);
        var canvas = Ui.Canvas(screen, "Canvas", Look.Landscape);
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Look.Paper);
        var shape = root.AddComponent<WindowShape>();
        shape.Canvas = canvas;

        var header = Ui.Image(root, prefix + "Header", Look.Header);
        header.Shadow = Look.CardShadow;
        header.RaycastTarget = false;
        var back = Ui.Button(root, "btn" + prefix + "Back", "\u2039  " + UiText.Get("nav.books"), Look.Card, Look.BodySize, Look.Ink);
        Look.Rounded(back.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        return (canvas, root, shape, header, back);
    }
}
