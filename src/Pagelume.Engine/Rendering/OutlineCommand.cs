using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>A rectangle's outline drawn inside its edges, such as the keyboard focus ring.</summary>
public sealed record OutlineCommand(SceneObject? Source, Rect Rect, float Thickness, Color32 Color) : DrawCommand(Source);
