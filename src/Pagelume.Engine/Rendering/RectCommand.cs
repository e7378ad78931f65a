using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>A filled rectangle, its corners rounded by <paramref name="Radius"/> pixels (0: square).</summary>
public sealed record RectCommand(SceneObject? Source, Rect Rect, Color32 Color, float Radius = 0) : DrawCommand(Source);
