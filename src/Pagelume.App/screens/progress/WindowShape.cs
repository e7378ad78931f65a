using Pagelume.App.screens.common;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>Keeps a canvas on the landscape or portrait design size of its window and re-arranges the screen when that changes.</summary>
public sealed class WindowShape : UiBehaviour
{
    public Canvas? Canvas;

    /// <summary>Places everything; called with true for a wide window.</summary>
    public Action<bool>? Layout;

    private bool? wide;

    /// <summary>Whether the window is arranged wide.</summary>
    public bool IsWide => wide ?? false;

    /// <summary>Arranges now when the window's shape changed (or nothing is arranged yet).</summary>
    public void Arrange(bool force = false)
    {
        if (Canvas is null)
        {
            return;
        }

        var isWide = Look.IsLandscape(Canvas.WindowSize);
        if (force || wide != isWide)
        {
            wide = isWide;
            Canvas.ReferenceResolution = Look.ReferenceFor(Canvas.WindowSize);
            Layout?.Invoke(isWide);
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate() => Arrange();
}
