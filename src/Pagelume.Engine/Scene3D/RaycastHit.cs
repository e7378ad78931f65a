using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Scene3D;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    /// <summary>The object the collider is on.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
