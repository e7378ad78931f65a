using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>One visible UI object as laid out this frame: where it is and what clips it.</summary>
/// <param name="Object">The object.</param>
/// <param name="Canvas">The canvas it is drawn on.</param>
/// <param name="ScreenRect">Its rectangle in window pixels.</param>
/// <param name="Clip">The window area it may draw in and catch the pointer in.</param>
/// <param name="LocalSize">Its size in its own units.</param>
/// <param name="PixelScale">Window pixels per unit of its own size (canvas scale times accumulated local scale).</param>
public sealed record UiElement(SceneObject Object, Canvas Canvas, Rect ScreenRect, Rect Clip, System.Numerics.Vector2 LocalSize, float PixelScale)
{
    /// <summary>The part of its rectangle that shows.</summary>
    public Rect VisibleRect => ScreenRect.Intersect(Clip);
}
