using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.common;

/// <summary>Short ways to a component's rectangle for the screens' layouts.</summary>
public static class ComponentRects
{
    /// <summary>The rectangle of a component's object.</summary>
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
