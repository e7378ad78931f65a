using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Scene3D;

/// <summary>
/// A box in the object's local space (centre and size), so it turns, moves and scales with the object.
/// A size of 0 on one axis makes a flat rectangle, which rays still hit.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Distance along the world ray (unit <paramref name="direction"/>) to where it enters the box; 0 when it
    /// starts inside; null when it misses or the object's placement cannot be inverted.
    /// </summary>
    public override float? Raycast(Vector3 origin, Vector3 direction)
    {
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal))
        {
            return null;
        }

        // An affine map keeps the ray parameter, so t in local space is the world distance.
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return null;
                }

                continue;
            }

            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
            {
                return null;
            }
        }

        if (far < 0)
        {
            return null;
        }

        return MathF.Max(near, 0f);
    }
}
