using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// A behaviour of the UI. The first one to step in a frame routes that frame's pointer and keys
/// (clicks, drags, wheel, focus, Esc), so handlers run inside the per-frame steps, before any UI
/// behaviour looks at the result.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    /// <summary>The object's rectangle, or null.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnUpdate() => UiSystem.Of(Stage).EnsureFrame();
}
