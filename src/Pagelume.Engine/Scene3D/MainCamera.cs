using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.Scene3D;

/// <summary>
/// The 3D camera. Its pose is its object's transform; its projection comes from camera intrinsics (the
/// AR camera) or from a vertical field of view over the window.
/// <para>
/// Camera space is that of a camera image: x to the right, y downwards, z forwards (the viewing
/// direction), as the tracker reports poses. A point (x, y, z) in camera space lands on image pixel
/// (fx·x/z + cx, fy·y/z + cy). The image covers the window as <see cref="CoverFit"/> says (aspect kept,
/// overflow cut equally on both sides), and <see cref="ProjectionMatrix"/> and <see cref="ScreenPointToRay"/>
/// use that same mapping, so they agree with a background drawn with <see cref="CoverFit"/>.
/// </para>
/// Matrices follow System.Numerics (row vectors: clip = world · View · Projection); transpose them for
/// an OpenGL-style column-vector API.
/// </summary>
public sealed class MainCamera : Component
{
    /// <summary>Whether this camera can be the main one.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Intrinsics of the camera image; null uses <see cref="FieldOfView"/> over the window.</summary>
    public ProjectionIntrinsics? Intrinsics { get; set; }

    /// <summary>Vertical field of view in degrees, used when there are no intrinsics.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest drawn distance.</summary>
    public float Near { get; set; } = 0.01f;

    /// <summary>Farthest drawn distance.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>The first enabled camera on an active object of the open screens of <paramref name="stage"/>, or null.</summary>
    public static MainCamera? Of(Stage stage)
    {
        foreach (var o in stage.LiveObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<MainCamera>() is { Enabled: true } cam)
            {
                return cam;
            }
        }

        return null;
    }

    /// <summary>World to camera space (the inverse of the camera's pose, scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var (rotation, position) = Pose();
            var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>The intrinsics in use for a window of <paramref name="windowSize"/>.</summary>
    public ProjectionIntrinsics EffectiveIntrinsics(Vector2 windowSize) =>
        Intrinsics ?? ProjectionIntrinsics.FromVerticalFieldOfView(Math.Max(1, (int)MathF.Round(windowSize.X)), Math.Max(1, (int)MathF.Round(windowSize.Y)), FieldOfView);

    /// <summary>Where the camera image lies in a window of <paramref name="windowSize"/>.</summary>
    public CoverFit ImageFit(Vector2 windowSize)
    {
        var k = EffectiveIntrinsics(windowSize);
        return CoverFit.Compute(new Vector2(k.Width, k.Height), windowSize);
    }

    /// <summary>
    /// Camera space to OpenGL clip space (x right, y up, depth −1 at <see cref="Near"/> to 1 at <see cref="Far"/>)
    /// for a window of <paramref name="windowSize"/>. Camera space has z forwards, so triangle winding flips:
    /// draw quads two-sided.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(Vector2 windowSize)
    {
        var k = EffectiveIntrinsics(windowSize);
        var fit = ImageFit(windowSize);
        var w = fit.WindowSize.X;
        var h = fit.WindowSize.Y;
        var s = fit.Scale;
        var n = Near;
        var f = Far;
        return new Matrix4x4(
            2 * s * k.Fx / w, 0, 0, 0,
            0, -2 * s * k.Fy / h, 0, 0,
            (2 * (fit.Offset.X + (s * k.Cx)) / w) - 1, 1 - (2 * (fit.Offset.Y + (s * k.Cy)) / h), (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>The ray from the camera through window pixel <paramref name="windowPoint"/> (origin at the top left).</summary>
    public Ray ScreenPointToRay(Vector2 windowPoint, Vector2 windowSize)
    {
        var k = EffectiveIntrinsics(windowSize);
        var image = ImageFit(windowSize).WindowToImage(windowPoint);
        var local = new Vector3((image.X - k.Cx) / k.Fx, (image.Y - k.Cy) / k.Fy, 1f);
        var (rotation, position) = Pose();
        return new Ray(position, Vector3.Transform(local, rotation));
    }

    /// <summary>The ray through the primary pointer of this frame.</summary>
    public Ray PointerRay()
    {
        var input = Stage.Input;
        return ScreenPointToRay(input.PointerPosition, input.WindowSize);
    }

    /// <summary>Window pixel of world point <paramref name="world"/> and its depth in front of the camera; null when it is behind.</summary>
    public Vector3? WorldToScreenPoint(Vector3 world, Vector2 windowSize)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        if (c.Z <= 0)
        {
            return null;
        }

        var k = EffectiveIntrinsics(windowSize);
        var image = new Vector2((k.Fx * c.X / c.Z) + k.Cx, (k.Fy * c.Y / c.Z) + k.Cy);
        var p = ImageFit(windowSize).ImageToWindow(image);
        return new Vector3(p, c.Z);
    }

    private (Quaternion Rotation, Vector3 Position) Pose()
    {
        var world = Transform.WorldMatrix;
        if (Matrix4x4.Decompose(world, out _, out var rotation, out var position))
        {
            return (Quaternion.Normalize(rotation), position);
        }

        return (Quaternion.Identity, world.Translation);
    }
}
