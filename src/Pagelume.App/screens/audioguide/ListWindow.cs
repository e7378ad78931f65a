using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Keeps only the cells of a long list that are in or near its viewport active, so a frame walks and
/// draws a screenful of cells however long the list is. Cells hang from the content's top in order, as
/// the screens place them; finding the visible ones is a binary search, and only cells that enter or
/// leave the window are switched.
/// </summary>
public sealed class ListWindow : Behaviour
{
    /// <summary>Content units kept active beyond each edge of the viewport.</summary>
    public float Margin { get; set; } = 400;

    /// <summary>The list whose cells are windowed.</summary>
    public ScrollView List { get; set; } = null!;

    private readonly List<SceneObject> cells = [];
    private readonly List<float> tops = [];
    private readonly List<float> bottoms = [];
    private int first;
    private int last = -1;
    private int seenCount = -1;
    private SceneObject? seenFirst;
    private SceneObject? seenLast;
    private float seenHeight = float.NaN;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (List?.Content is not { } content)
        {
            return;
        }

        var children = content.SceneObject.Children;
        if (children.Count != seenCount || content.Height != seenHeight
            || (children.Count > 0 && (children[0] != seenFirst || children[^1] != seenLast)))
        {
            Index(children, content.Height);
        }

        if (cells.Count == 0)
        {
            return;
        }

        // The content's top sits this far above the viewport's top (content units, y down the list).
        var scale = content.Transform.LocalScale.Y == 0 ? 1 : content.Transform.LocalScale.Y;
        var viewTop = content.AnchoredPosition.Y - Margin;
        var viewBottom = content.AnchoredPosition.Y + (List.ViewportRect.Rect.Height / scale) + Margin;
        var from = FirstBelow(viewTop);
        var to = LastAbove(viewBottom);
        if (from == first && to == last)
        {
            return;
        }

        for (var i = first; i <= last; i++)
        {
            if (i < from || i > to)
            {
                cells[i].SetActive(false);
            }
        }

        for (var i = from; i <= to; i++)
        {
            if (i < first || i > last)
            {
                cells[i].SetActive(true);
            }
        }

        first = from;
        last = to;
    }

    // Reads where every cell lies, once per rebuild of the list.
    private void Index(IReadOnlyList<SceneObject> children, float height)
    {
        cells.Clear();
        tops.Clear();
        bottoms.Clear();
        foreach (var c in children)
        {
            if (c.IsDestroyPending || c.IsDestroyed || c.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var top = -rect.AnchoredPosition.Y;
            cells.Add(c);
            tops.Add(top);
            bottoms.Add(top + rect.Height);
            c.SetActive(true);
        }

        first = 0;
        last = cells.Count - 1;
        seenCount = children.Count;
        seenFirst = children.Count > 0 ? children[0] : null;
        seenLast = children.Count > 0 ? children[^1] : null;
        seenHeight = height;
    }

    // First cell whose bottom lies below y.
    private int FirstBelow(float y)
    {
        int lo = 0, hi = cells.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (bottoms[mid] <= y)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    // Last cell whose top lies above y.
    private int LastAbove(float y)
    {
        int lo = 0, hi = cells.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (tops[mid] < y)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo - 1;
    }
}
