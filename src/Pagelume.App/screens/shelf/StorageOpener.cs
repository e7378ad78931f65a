using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>Keeps the "On this device" button at the right end of the shelf's heading row, whichever way the shelf is arranged.</summary>
public sealed class StorageOpener : Behaviour
{
    public RectTransform? Heading;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (Heading is null || SceneObject.GetComponent<RectTransform>() is not { } self)
        {
            return;
        }

        // Canvas rectangles count up from the bottom; the button hangs from the top.
        var canvasHeight = self.Canvas?.SceneObject.GetComponent<RectTransform>()?.CanvasRect.Height ?? 0;
        var fromTop = canvasHeight - Heading.CanvasRect.Center.Y;
        self.Place(new(1, 1), new(1, 1), new(1, 0.5f), new(-24, -fromTop), new(300, Look.MinTarget));
    }
}
