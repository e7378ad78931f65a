/*
 * Recovers where a flat rectangle stands in front of the camera from its four imaged corners.
 * FromCorners lays the rectangle out on the plane z = 0, has OpenCV solve for the pose that
 * projects it onto the corners, and expands the rotation vector into the row-major matrix that
 * TargetPose reads. Null stands for refused input, an unusable solution or an OpenCV error.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Geometry;

/// <summary>Pose of a planar rectangle from its four imaged corners.</summary>
public static class PoseEstimator
{
    /// <param name="corners">TL, TR, BR, BL in frame pixels.</param>
    public static TargetPose? FromCorners(IReadOnlyList<Point2d> corners, double physicalWidth, double physicalHeight, CameraIntrinsics k)
    {
        // Written as !(x > 0) so that a NaN size is refused too.
        if (corners.Count != 4 || !(physicalWidth > 0) || !(physicalHeight > 0))
        {
            return null;
        }
        double hw = physicalWidth / 2, hh = physicalHeight / 2;
        // Same order as corners, because the solver pairs points by index: a 2 by 1 rectangle
        // gives TL (-1, -0.5) and BR (1, 0.5).
        var obj = new[]
        {
            new Point3f((float)-hw, (float)-hh, 0), new Point3f((float)hw, (float)-hh, 0),
            new Point3f((float)hw, (float)hh, 0), new Point3f((float)-hw, (float)hh, 0),
        };
        var img = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        var cam = new double[3, 3] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        try
        {
            var rvec = new double[3];
            var tvec = new double[3];
            Cv2.SolvePnP(obj, img, cam, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            // A centre at or behind the camera plane cannot have been imaged, so that solution is
            // dropped.
            if (rvec.Length != 3 || tvec.Length != 3 || !rvec.All(double.IsFinite) || !tvec.All(double.IsFinite) || tvec[2] <= 0)
            {
                return null;
            }
            Cv2.Rodrigues(rvec, out double[,] rot, out _);
            var r = new double[9];
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    r[(i * 3) + j] = rot[i, j];
                }
            }
            return new TargetPose(r, tvec);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }
}
