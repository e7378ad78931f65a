using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own rectangle), a size delta and an anchored position. The anchored position is
/// the x and y of <see cref="Transform.LocalPosition"/>; y points up, so rows at y = -160 k go down.
/// Sizes and positions are canvas units (the canvas's reference resolution).
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of its own rectangle that the anchored position places, as a fraction.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the span of the anchors; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>
    /// The size as layouts set it: the same as <see cref="SizeDelta"/>. On an axis where the anchors
    /// are apart (a stretched list content), 0 means "as wide as the anchors span".
    /// </summary>
    public Vector2 Size
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    /// <summary>Width of the size delta; see <see cref="Size"/>.</summary>
    public float Width
    {
        get => SizeDelta.X;
        set => SizeDelta = SizeDelta with { X = value };
    }

    /// <summary>Height of the size delta; see <see cref="Size"/>.</summary>
    public float Height
    {
        get => SizeDelta.Y;
        set => SizeDelta = SizeDelta with { Y = value };
    }

    /// <summary>The pivot's offset from the anchor point: the x and y of the local position.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Its rectangle in its own units, relative to its pivot (the actual size, anchors included).</summary>
    public Rect Rect
    {
        get
        {
            var s = UiLayout.FrameOf(SceneObject).LocalSize;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Its rectangle in canvas units: origin at the canvas's lower left, y up.</summary>
    public Rect CanvasRect => UiLayout.FrameOf(SceneObject).CanvasRect;

    /// <summary>Its rectangle in window pixels: origin at the top left, y down.</summary>
    public Rect ScreenRect => UiLayout.ToScreen(SceneObject, CanvasRect);

    /// <summary>The canvas it is drawn on (the outermost one above it), or null.</summary>
    public Canvas? Canvas => UiLayout.RootCanvasOf(SceneObject);

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Anchors and pivot at the parent's top left: position (0, -160 k) is the k-th row of 160.</summary>
    public RectTransform TopLeft(Vector2 position, Vector2 size) =>
        Place(new(0, 1), new(0, 1), new(0, 1), position, size);

    /// <summary>Anchors at one point of the parent (fractions), pivot the same point.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, anchor, position, size);

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Spans the parent's width along its top edge, <paramref name="height"/> high, pivot at the top left.</summary>
    public RectTransform TopStretch(float height, float top = 0) =>
        Place(new(0, 1), new(1, 1), new(0, 1), new(0, -top), new(0, height));

    /// <summary>Spans the parent's width along its bottom edge, <paramref name="height"/> high.</summary>
    public RectTransform BottomStretch(float height, float bottom = 0) =>
        Place(new(0, 0), new(1, 0), new(0, 0), new(0, bottom), new(0, height));

    /// <summary>Spans the parent's height from its left edge, <paramref name="width"/> wide, pivot at the top left.</summary>
    public RectTransform LeftStretch(float width, float left = 0) =>
        Place(new(0, 0), new(0, 1), new(0, 1), new(left, 0), new(width, 0));
}
