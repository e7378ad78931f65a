using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// The one place that turns anchors, pivots and sizes into rectangles. Queries walk up to the canvas;
/// the frame composer walks down with <see cref="Child"/>, so both get the same numbers.
/// </summary>
internal static class UiLayout
{
    /// <summary>The frame of the canvas itself: the whole window in canvas units.</summary>
    public static LayoutFrame CanvasFrame(Canvas canvas)
    {
        var size = canvas.Size;
        return new LayoutFrame(new Rect(0, 0, size.X, size.Y), size, Vector2.One);
    }

    /// <summary>The frame of <paramref name="o"/> inside a parent laid out as <paramref name="parent"/>.</summary>
    public static LayoutFrame Child(in LayoutFrame parent, SceneObject o)
    {
        var local = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
        var scale = parent.Scale * local;
        var rt = o.GetComponent<RectTransform>();
        Vector2 size, pivotRel, pivot;
        if (rt is null)
        {
            // A plain object passes its parent's rectangle on, moved by its local position.
            size = parent.LocalSize;
            pivot = new Vector2(0.5f, 0.5f);
            pivotRel = (parent.LocalSize * pivot) + new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);
        }
        else
        {
            var span = rt.AnchorMax - rt.AnchorMin;
            size = (span * parent.LocalSize) + rt.SizeDelta;
            pivot = rt.Pivot;
            pivotRel = (parent.LocalSize * (rt.AnchorMin + (span * rt.Pivot))) + rt.AnchoredPosition;
        }

        var canvasPivot = parent.CanvasRect.Min + (pivotRel * parent.Scale);
        var min = canvasPivot - (size * pivot * scale);
        var extent = size * scale;
        return new LayoutFrame(new Rect(min.X, min.Y, extent.X, extent.Y), size, scale);
    }

    /// <summary>The frame of <paramref name="o"/>, found by walking up to its canvas.</summary>
    public static LayoutFrame FrameOf(SceneObject o)
    {
        if (IsRootCanvas(o, out var canvas))
        {
            return CanvasFrame(canvas);
        }

        var parent = o.Parent is { } p ? FrameOf(p) : new LayoutFrame(Rect.Zero, Vector2.Zero, Vector2.One);
        return Child(parent, o);
    }

    /// <summary>The outermost canvas at or above <paramref name="o"/>.</summary>
    public static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? found = null;
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Canvas>() is { } c)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>A canvas rectangle of <paramref name="o"/>'s canvas in window pixels.</summary>
    public static Rect ToScreen(SceneObject o, Rect canvasRect) =>
        RootCanvasOf(o) is { } c ? c.CanvasToScreen(canvasRect) : canvasRect;

    private static bool IsRootCanvas(SceneObject o, out Canvas canvas)
    {
        canvas = null!;
        if (o.GetComponent<Canvas>() is not { } c)
        {
            return false;
        }

        for (var x = o.Parent; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        canvas = c;
        return true;
    }
}
