using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>The background picture, covering the window as the camera's image fit places it (it may reach past the edges).</summary>
public sealed record BackgroundCommand(SceneObject? Source, Picture Picture, Rect Rect, Color32 Tint) : DrawCommand(Source);
