using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// Walks the shown canvases of a stage in draw order (sort order, then hierarchy, parents before
/// children) and lays every active object out. Drawing, pointer routing and test clicks all read it.
/// </summary>
public static class UiTree
{
    /// <summary>The shown root canvases in draw order.</summary>
    public static List<Canvas> Canvases(Stage stage)
    {
        var list = new List<(Canvas C, int Order)>();
        var i = 0;
        foreach (var o in stage.LiveObjects())
        {
            // Only outermost canvases start a tree; nested ones are walked as part of theirs.
            if (o.GetComponent<Canvas>() is { IsShown: true } c && UiLayout.RootCanvasOf(o) == c)
            {
                list.Add((c, i++));
            }
        }

        return list.OrderBy(x => x.C.SortOrder).ThenBy(x => x.Order).Select(x => x.C).ToList();
    }

    /// <summary>Every visible object of the shown canvases, in draw order.</summary>
    public static List<UiElement> Collect(Stage stage)
    {
        var list = new List<UiElement>();
        foreach (var c in Canvases(stage))
        {
            var window = c.WindowSize;
            var frame = UiLayout.CanvasFrame(c);
            Walk(c.SceneObject, c, frame, new Rect(0, 0, window.X, window.Y), list, true);
        }

        return list;
    }

    private static void Walk(SceneObject o, Canvas canvas, LayoutFrame frame, Rect clip, List<UiElement> list, bool isRoot)
    {
        var screen = canvas.CanvasToScreen(frame.CanvasRect);
        var pixelScale = canvas.ScaleFactor * frame.Scale.Y;
        list.Add(new UiElement(o, canvas, screen, clip, frame.LocalSize, pixelScale));
        if (o.GetComponent<RectClip>() is { Enabled: true })
        {
            clip = clip.Intersect(screen);
        }

        foreach (var child in o.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf)
            {
                continue;
            }

            if (!isRoot && child.GetComponent<Canvas>() is { Enabled: false })
            {
                continue;
            }

            Walk(child, canvas, UiLayout.Child(frame, child), clip, list, false);
        }
    }

    /// <summary>The top-most raycast target under window point <paramref name="p"/>, or null.</summary>
    public static UiElement? TopHit(IReadOnlyList<UiElement> elements, Vector2 p)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.VisibleRect.Contains(p) && e.Object.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true })
            {
                return e;
            }
        }

        return null;
    }
}
