using System.Numerics;

namespace Pagelume.Engine.UI;

/// <summary>Where a UI object ended up: its rectangle in canvas units, its own size and its accumulated scale.</summary>
/// <param name="CanvasRect">Rectangle in canvas units, y up.</param>
/// <param name="LocalSize">Its size in its own units (before scale).</param>
/// <param name="Scale">Canvas units per own unit.</param>
internal readonly record struct LayoutFrame(Rect CanvasRect, Vector2 LocalSize, Vector2 Scale);
