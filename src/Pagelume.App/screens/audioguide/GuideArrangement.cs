using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Switches an audio-guide screen between its two arrangements as the window turns: a wide window
/// gets the landscape design size and the side-by-side arrangement, a tall one the portrait one.
/// Checked every frame, so a resize or full screen re-arranges before the next drawing.
/// </summary>
public sealed class GuideArrangement : Behaviour
{
    /// <summary>The screen's canvas.</summary>
    public Canvas Canvas { get; set; } = null!;

    /// <summary>Places the screen's parts for landscape (true) or portrait (false).</summary>
    public Action<bool>? Arrange { get; set; }

    /// <summary>The arrangement shown, or null before the first.</summary>
    public bool? Landscape { get; private set; }

    /// <summary>Whether a window of <paramref name="window"/> pixels gets the landscape arrangement.</summary>
    public static bool IsLandscape(Vector2 window) => window.X > window.Y;

    /// <summary>Arranges the screen for the window now, if it changed.</summary>
    public void Apply()
    {
        var landscape = IsLandscape(Canvas.WindowSize);
        if (landscape == Landscape)
        {
            return;
        }

        Landscape = landscape;
        Canvas.ReferenceResolution = landscape ? Look.Landscape : Look.Portrait;
        Arrange?.Invoke(landscape);
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Apply();
}
