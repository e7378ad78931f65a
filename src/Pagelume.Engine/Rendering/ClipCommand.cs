using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>Limits the following drawing to a window rectangle; null lifts the limit.</summary>
public sealed record ClipCommand(Rect? Clip) : DrawCommand((Core.SceneObject?)null);
