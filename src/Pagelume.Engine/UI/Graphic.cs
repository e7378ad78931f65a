using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour; pictures are tinted with it.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether it draws (and, for a raycast target, catches the pointer).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the pointer stops at it: the top-most raycast target under the pointer gets the press.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Whether it draws now: enabled, object active, on a shown canvas.</summary>
    public bool IsShown => !IsDestroyed && Enabled && SceneObject.ActiveInHierarchy;
}
