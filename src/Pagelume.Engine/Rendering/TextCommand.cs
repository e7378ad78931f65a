using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>
/// A text's visible lines. Backends draw each line's code points from its origin, advancing by
/// <see cref="FontFace.Advance"/> at <see cref="PixelSize"/>, so glyphs land where the layout measured them.
/// </summary>
/// <param name="Source">The object it draws.</param>
/// <param name="Content">The whole text.</param>
/// <param name="Rect">The text's rectangle in window pixels.</param>
/// <param name="Lines">The lines that show.</param>
/// <param name="PixelSize">Font size in window pixels.</param>
/// <param name="Color">Colour.</param>
/// <param name="Font">Font.</param>
public sealed record TextCommand(SceneObject? Source, string Content, Rect Rect, IReadOnlyList<PlacedLine> Lines, float PixelSize, Color32 Color, FontFace Font)
    : DrawCommand(Source);
