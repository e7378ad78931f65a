using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>A soft shadow under an image: moved by <paramref name="Offset"/> and faded out over <paramref name="Blur"/>, both in canvas units.</summary>
/// <param name="Offset">How far the shadow falls, right and down.</param>
/// <param name="Blur">How far its edge fades.</param>
/// <param name="Color">Its colour at the darkest.</param>
public readonly record struct SoftShadow(Vector2 Offset, float Blur, Color32 Color);
