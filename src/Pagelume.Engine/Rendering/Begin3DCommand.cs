using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Rendering;

/// <summary>
/// Starts the 3D layer: world to camera space and camera space to clip space, in the row-vector
/// convention of System.Numerics (clip = world · View · Projection), over the whole window, depth tested.
/// </summary>
public sealed record Begin3DCommand(SceneObject? Source, Matrix4x4 View, Matrix4x4 Projection) : DrawCommand(Source);
