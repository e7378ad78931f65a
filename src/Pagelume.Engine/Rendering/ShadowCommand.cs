using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>A soft shadow: a rounded rectangle whose colour fades to nothing over <paramref name="Blur"/> pixels outside <paramref name="Rect"/>.</summary>
/// <param name="Source">The object it belongs to.</param>
/// <param name="Rect">The shadow's solid core, in window pixels.</param>
/// <param name="Radius">Corner radius of the core, in pixels.</param>
/// <param name="Blur">Width of the fading edge, in pixels.</param>
/// <param name="Color">Colour of the core.</param>
public sealed record ShadowCommand(SceneObject? Source, Rect Rect, float Radius, float Blur, Color32 Color) : DrawCommand(Source);
