namespace Pagelume.Tracking.Geometry;

/// <summary>Pinhole camera intrinsics in pixels of the frame they belong to.</summary>
public sealed record CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Field of view assumed when the camera gives none.</summary>
    public const double DefaultHorizontalFieldOfViewDegrees = 60;

    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalFovDegrees = DefaultHorizontalFieldOfViewDegrees)
    {
        double f = width * 0.5 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width * 0.5, height * 0.5, width, height);
    }

    /// <summary>The same camera at another frame size (a scaled image of the same view).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return this;
        }
        double sx = width / (double)Width;
        double sy = height / (double)Height;
        return new CameraIntrinsics(Fx * sx, Fy * sy, Cx * sx, Cy * sy, width, height);
    }
}
