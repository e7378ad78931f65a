namespace Pagelume.Engine.Rendering;

/// <summary>Ends the 3D layer; what follows is flat, in window pixels.</summary>
public sealed record End3DCommand() : DrawCommand((Core.SceneObject?)null);
