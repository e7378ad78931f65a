using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>A filled rectangle.</summary>
public sealed record RectCommand(SceneObject? Source, Rect Rect, Color32 Color) : DrawCommand(Source);
