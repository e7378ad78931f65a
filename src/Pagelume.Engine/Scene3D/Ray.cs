using System.Numerics;

namespace Pagelume.Engine.Scene3D;

/// <summary>A half-line in world space; the direction is kept at unit length.</summary>
public readonly record struct Ray
{
    /// <summary>Makes a ray from <paramref name="origin"/> towards <paramref name="direction"/> (normalised here).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>Where it starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>Unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
