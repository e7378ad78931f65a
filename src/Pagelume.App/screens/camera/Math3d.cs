using System.Numerics;

namespace Pagelume.App.screens.camera;

/// <summary>Quaternion helpers for combining a few camera poses.</summary>
public static class Math3d
{
    /// <summary>
    /// Adds <paramref name="newRotation"/> to the running sum <paramref name="cumulative"/> and returns
    /// the sum. A rotation on the other side of the sphere from <paramref name="firstRotation"/> is
    /// negated first: q and -q are the same rotation, but their sum would cancel out.
    /// </summary>
    public static Quaternion AverageQuaternion(ref Vector4 cumulative, Quaternion newRotation, Quaternion firstRotation)
    {
        if (!AreQuaternionsClose(newRotation, firstRotation))
        {
            newRotation = Quaternion.Negate(newRotation);
        }

        cumulative += new Vector4(newRotation.X, newRotation.Y, newRotation.Z, newRotation.W);
        return new Quaternion(cumulative.X, cumulative.Y, cumulative.Z, cumulative.W);
    }

    /// <summary>Whether two rotations lie on the same half of the sphere (dot product ≥ 0).</summary>
    public static bool AreQuaternionsClose(Quaternion q1, Quaternion q2) => Quaternion.Dot(q1, q2) >= 0f;
}
