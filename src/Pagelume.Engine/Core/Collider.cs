using System.Numerics;

namespace Pagelume.Engine.Core;

/// <summary>A shape that rays can hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Whether rays can hit it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Distance along the ray to the first hit, or null when it misses.</summary>
    public abstract float? Raycast(Vector3 origin, Vector3 direction);
}
