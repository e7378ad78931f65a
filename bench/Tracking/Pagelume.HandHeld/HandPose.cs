using Pagelume.Tracking.Geometry;

namespace Pagelume.HandHeld;

/// <summary>
/// A page's 6-DoF pose in front of the camera: rotations (degrees) about the page's x axis, its y axis
/// and the viewing axis, applied in that order, and the page centre's position in camera coordinates,
/// in page widths (Z is the distance along the optical axis).
/// </summary>
public readonly record struct HandPose(double TiltX, double TiltY, double Roll, double X, double Y, double Z)
{
    public static HandPose operator +(HandPose a, HandPose b) =>
        new(a.TiltX + b.TiltX, a.TiltY + b.TiltY, a.Roll + b.Roll, a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static HandPose operator *(HandPose a, double s) =>
        new(a.TiltX * s, a.TiltY * s, a.Roll * s, a.X * s, a.Y * s, a.Z * s);

    public static HandPose Lerp(HandPose a, HandPose b, double t) => a + ((b + (a * -1)) * t);

    /// <summary>Row-major rotation R = Rz(roll) · Ry(tiltY) · Rx(tiltX).</summary>
    public double[] Rotation()
    {
        double ax = TiltX * Math.PI / 180, ay = TiltY * Math.PI / 180, az = Roll * Math.PI / 180;
        double cx = Math.Cos(ax), sx = Math.Sin(ax), cy = Math.Cos(ay), sy = Math.Sin(ay), cz = Math.Cos(az), sz = Math.Sin(az);
        // Rz * Ry * Rx
        return new[]
        {
            cz * cy, (cz * sy * sx) - (sz * cx), (cz * sy * cx) + (sz * sx),
            sz * cy, (sz * sy * sx) + (cz * cx), (sz * sy * cx) - (cz * sx),
            -sy, cy * sx, cy * cx,
        };
    }

    /// <summary>Homography from page pixels (0..width, 0..height; the page is one unit wide) to frame pixels.</summary>
    public Homography PageToFrame(double pageWidth, double pageHeight, CameraIntrinsics k)
    {
        double s = 1.0 / pageWidth;
        var r = Rotation();
        var rt = new Homography(r[0], r[1], X, r[3], r[4], Y, r[6], r[7], Z);
        var kk = new Homography(k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1);
        var a = new Homography(s, 0, -pageWidth * 0.5 * s, 0, s, -pageHeight * 0.5 * s, 0, 0, 1);
        return kk * rt * a;
    }

    /// <summary>
    /// A pose with these rotations whose page centre lands on frame pixel (cx, cy) and whose image
    /// covers <paramref name="areaFraction"/> of the frame (page of aspect height/width).
    /// </summary>
    public static HandPose Place(double tiltX, double tiltY, double roll, double cx, double cy, double areaFraction, double aspect, CameraIntrinsics k)
    {
        var p = new HandPose(tiltX, tiltY, roll, 0, 0, 2);
        double target = areaFraction * k.Width * k.Height;
        for (int i = 0; i < 12; i++)
        {
            p = p with { X = (cx - k.Cx) * p.Z / k.Fx, Y = (cy - k.Cy) * p.Z / k.Fy };
            double area = Quad.Area(p.PageToFrame(1000, 1000 * aspect, k).MapRect(0, 0, 1000, 1000 * aspect));
            if (!(area > 0))
            {
                break;
            }
            p = p with { Z = p.Z * Math.Pow(area / target, 0.5) };
        }
        return p with { X = (cx - k.Cx) * p.Z / k.Fx, Y = (cy - k.Cy) * p.Z / k.Fy };
    }
}
