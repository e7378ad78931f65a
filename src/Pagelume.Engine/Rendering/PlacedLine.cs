using System.Numerics;

namespace Pagelume.Engine.Rendering;

/// <summary>A line of text placed in the window: the top left of its glyph box and its width, in pixels.</summary>
public readonly record struct PlacedLine(string Content, Vector2 Origin, float Width);
