using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>A behaviour of the UI: it has a rectangle. The stage's UI step routes input to it (<see cref="UiSystem"/>).</summary>
public abstract class UiBehaviour : Behaviour
{
    /// <summary>The object's rectangle, or null.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
