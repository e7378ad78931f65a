using Pagelume.Engine.Core;

namespace Pagelume.Engine.Rendering;

/// <summary>One step of drawing a frame, in window pixels (origin top left, y down).</summary>
/// <param name="Source">The object it draws, when there is one.</param>
public abstract record DrawCommand(SceneObject? Source);
