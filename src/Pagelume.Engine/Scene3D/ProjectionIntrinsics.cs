namespace Pagelume.Engine.Scene3D;

/// <summary>
/// Pinhole intrinsics in pixels of the camera image they belong to: focal lengths, principal point and
/// the image size. Any scaled copy of that image (same aspect) may be the background.
/// </summary>
public readonly record struct ProjectionIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height)
{
    /// <summary>Intrinsics of an ideal camera with a vertical field of view of <paramref name="verticalDegrees"/>.</summary>
    public static ProjectionIntrinsics FromVerticalFieldOfView(int width, int height, float verticalDegrees)
    {
        var fy = height * 0.5f / MathF.Tan(Math.Clamp(verticalDegrees, 1f, 179f) * MathF.PI / 360f);
        return new ProjectionIntrinsics(fy, fy, width * 0.5f, height * 0.5f, width, height);
    }
}
