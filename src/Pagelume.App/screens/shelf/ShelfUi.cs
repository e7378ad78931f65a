using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>Small helpers for the shelf's layout.</summary>
public static class ShelfUi
{
    /// <summary>The rectangle of a component's object.</summary>
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
