namespace Pagelume.Tracking.Geometry;

/// <summary>The perspective image of a flat page under a <see cref="ViewPose"/>.</summary>
public static class PlanarView
{
    /// <summary>Homography from page pixels (0..pageWidth, 0..pageHeight) to frame pixels.</summary>
    public static Homography PageToFrame(double pageWidth, double pageHeight, ViewPose pose, CameraIntrinsics k)
    {
        // Physical units: the page is 1 wide.
        double s = 1.0 / pageWidth;
        var r = Rotation(pose);
        double d = pose.Distance;
        double tx = pose.OffsetX * d / k.Fx, ty = pose.OffsetY * d / k.Fy, tz = d;
        // [r1 r2 t] maps (X, Y, 1) to camera coordinates.
        var rt = new Homography(r[0], r[1], tx, r[3], r[4], ty, r[6], r[7], tz);
        var kk = new Homography(k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1);
        var a = new Homography(s, 0, -pageWidth * 0.5 * s, 0, s, -pageHeight * 0.5 * s, 0, 0, 1);
        return kk * rt * a;
    }

    /// <summary>Row-major rotation: tilt about the in-plane axis, then roll about the viewing axis.</summary>
    public static double[] Rotation(ViewPose pose)
    {
        double phi = pose.TiltAxisDegrees * Math.PI / 180;
        var tilt = AxisAngle(Math.Cos(phi), Math.Sin(phi), 0, pose.TiltDegrees * Math.PI / 180);
        var roll = AxisAngle(0, 0, 1, pose.RollDegrees * Math.PI / 180);
        return Multiply(roll, tilt);
    }

    /// <summary>The distance at which the page's image covers <paramref name="areaFraction"/> of the frame.</summary>
    public static ViewPose WithAreaFraction(ViewPose pose, double pageWidth, double pageHeight, CameraIntrinsics k, double areaFraction)
    {
        var p = pose;
        double target = areaFraction * k.Width * k.Height;
        for (int i = 0; i < 8; i++)
        {
            var h = PageToFrame(pageWidth, pageHeight, p, k);
            double area = Quad.Area(h.MapRect(0, 0, pageWidth, pageHeight));
            if (!(area > 0))
            {
                break;
            }
            p = p with { Distance = p.Distance * Math.Sqrt(area / target) };
        }
        return p;
    }

    private static double[] AxisAngle(double x, double y, double z, double a)
    {
        double c = Math.Cos(a), s = Math.Sin(a), t = 1 - c;
        return new[]
        {
            (t * x * x) + c, (t * x * y) - (s * z), (t * x * z) + (s * y),
            (t * x * y) + (s * z), (t * y * y) + c, (t * y * z) - (s * x),
            (t * x * z) - (s * y), (t * y * z) + (s * x), (t * z * z) + c,
        };
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                m[(i * 3) + j] = (a[i * 3] * b[j]) + (a[(i * 3) + 1] * b[3 + j]) + (a[(i * 3) + 2] * b[6 + j]);
            }
        }
        return m;
    }
}
