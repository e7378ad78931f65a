namespace Pagelume.Tracking.Geometry;

/// <summary>
/// A target's pose in camera coordinates (x right, y down, z forward, the units of the target's
/// physical size). The target's own frame has its origin at the target's centre, x along its
/// width to the right, y along its height downwards and z into the page.
/// </summary>
/// <param name="Rotation">Row-major 3×3 rotation from target to camera coordinates.</param>
/// <param name="Translation">The target centre in camera coordinates.</param>
public sealed record TargetPose(double[] Rotation, double[] Translation)
{
    /// <summary>Rotation as a unit quaternion (x, y, z, w).</summary>
    public (double X, double Y, double Z, double W) Quaternion()
    {
        var r = Rotation;
        double trace = r[0] + r[4] + r[8];
        double x, y, z, w;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2;
            w = 0.25 * s;
            x = (r[7] - r[5]) / s;
            y = (r[2] - r[6]) / s;
            z = (r[3] - r[1]) / s;
        }
        else if (r[0] > r[4] && r[0] > r[8])
        {
            double s = Math.Sqrt(1.0 + r[0] - r[4] - r[8]) * 2;
            w = (r[7] - r[5]) / s;
            x = 0.25 * s;
            y = (r[1] + r[3]) / s;
            z = (r[2] + r[6]) / s;
        }
        else if (r[4] > r[8])
        {
            double s = Math.Sqrt(1.0 + r[4] - r[0] - r[8]) * 2;
            w = (r[2] - r[6]) / s;
            x = (r[1] + r[3]) / s;
            y = 0.25 * s;
            z = (r[5] + r[7]) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + r[8] - r[0] - r[4]) * 2;
            w = (r[3] - r[1]) / s;
            x = (r[2] + r[6]) / s;
            y = (r[5] + r[7]) / s;
            z = 0.25 * s;
        }
        return (x, y, z, w);
    }

    /// <summary>Angle in degrees between the target's normal and the camera's viewing axis.</summary>
    public double TiltDegrees => Math.Acos(Math.Clamp(Math.Abs(Rotation[8]), 0, 1)) * 180 / Math.PI;
}
