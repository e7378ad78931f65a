using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>A part of a picture stretched over a rectangle and tinted.</summary>
/// <param name="Source">The object it draws.</param>
/// <param name="Picture">The picture.</param>
/// <param name="Rect">Where it goes, in window pixels.</param>
/// <param name="SourceRect">The part of the picture, in its pixels (origin top left).</param>
/// <param name="Tint">Colour multiplied in.</param>
public sealed record PictureCommand(SceneObject? Source, Picture Picture, Rect Rect, Rect SourceRect, Color32 Tint) : DrawCommand(Source);
