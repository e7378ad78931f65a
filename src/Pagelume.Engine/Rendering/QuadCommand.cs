using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Rendering;

/// <summary>
/// A picture on a flat quad in 3D. Corners are world positions, top left, top right, bottom right,
/// bottom left, carrying texture coordinates (0, 0), (1, 0), (1, 1), (0, 1); a null picture is a plain quad.
/// </summary>
/// <param name="Source">The object it draws.</param>
/// <param name="Picture">The picture, or null.</param>
/// <param name="Corners">World corners.</param>
/// <param name="ScreenCorners">The same corners in window pixels; null when a corner lies behind the camera.</param>
/// <param name="Tint">Colour multiplied in.</param>
public sealed record QuadCommand(SceneObject? Source, Picture? Picture, Vector3[] Corners, Vector2[]? ScreenCorners, Color32 Tint) : DrawCommand(Source);
