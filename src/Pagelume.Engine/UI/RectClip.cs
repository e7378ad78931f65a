using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>Clips what its object's children draw, and where they catch the pointer, to its rectangle (a scroll view's viewport).</summary>
public sealed class RectClip : Component
{
    /// <summary>Whether it clips.</summary>
    public bool Enabled { get; set; } = true;
}
