/*
 * Checks that the ways of mapping between world, camera image and window agree: CoverFit,
 * WorldToScreenPoint, ScreenPointToRay, the view and projection matrices, and the transforms they
 * build on. The tests share the camera of a SceneFixture, which starts at the origin looking along
 * +z, and change its lens or pose as needed. World y points down, as in the window.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Scene3D;

namespace Pagelume.Engine.Tests.Scene3D;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Against the 640 × 480 image, height decides the scale for 450 × 800 and 800 × 800, width
    /// decides it for 1280 × 720, and 640 × 480 fits at scale 1.
    /// </summary>
    public static TheoryData<float, float> Windows => new()
    {
        { 450, 800 },
        { 1280, 720 },
        { 800, 800 },
        { 640, 480 },
    };

    [Fact]
    public void A_portrait_window_shows_the_middle_of_a_landscape_camera_image()
    {
        // The larger of 450/640 and 800/480 wins, so the image covers the window. Of its width 450
        // / 1.667 = 270 px stay visible, leaving (640 - 270) / 2 = 185 cut from each side.
        var fit = CoverFit.Compute(new Vector2(640, 480), new Vector2(450, 800));

        Assert.Equal(800f / 480, fit.Scale, 4);
        Assert.Equal(new Vector2(185, 0), Round(fit.VisibleImageOrigin));
        Assert.Equal(new Vector2(270, 480), Round(fit.VisibleImageSize));
        Assert.Equal(new Vector2(225, 400), Round(fit.ImageToWindow(new Vector2(320, 240))));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Projection_ray_and_matrix_agree_for_a_moved_camera_with_an_off_centre_lens(float w, float h)
    {
        var window = new Vector2(w, h);
        // Unequal focal lengths and a centre away from (320, 240) make a swapped axis or wrong
        // sign show up.
        f.Camera.Intrinsics = new ProjectionIntrinsics(700, 690, 300, 260, 640, 480);
        f.Camera.Transform.LocalPosition = new Vector3(0.3f, -0.2f, -1);
        f.Camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, -0.1f, 0.05f);
        // System.Numerics transforms row vectors, so the view matrix stands on the left and is
        // applied first.
        var clipFromWorld = f.Camera.ViewMatrix * f.Camera.ProjectionMatrix(window);

        foreach (var world in new[] { new Vector3(0.5f, 0.1f, 3), new Vector3(-0.4f, -0.6f, 6), new Vector3(0.2f, 0.3f, 1.5f) })
        {
            var p = f.Camera.WorldToScreenPoint(world, window)!.Value;

            var ray = f.Camera.ScreenPointToRay(new Vector2(p.X, p.Y), window);
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "ray misses " + world);

            var clip = Vector4.Transform(new Vector4(world, 1), clipFromWorld);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // Maps -1..1 to pixels and flips y, because clip space points up and the window down:
            // y = 1 becomes row 0.
            var px = new Vector2((ndc.X + 1) * 0.5f * w, (1 - ndc.Y) * 0.5f * h);
            Assert.True(Vector2.Distance(px, new Vector2(p.X, p.Y)) < 0.05f, "matrix puts " + world + " at " + px + ", not " + p);
            Assert.InRange(ndc.Z, -1, 1);
            Assert.Equal(p.Z, clip.W, 3);
        }
    }

    [Fact]
    public void Without_intrinsics_the_field_of_view_spans_the_window_height()
    {
        f.Camera.Intrinsics = null;
        f.Camera.FieldOfView = 90;
        var window = new Vector2(400, 600);

        // At 90 degrees the half height equals the distance, so y = -2 at depth 2 lies on the top
        // edge.
        var top = f.Camera.WorldToScreenPoint(new Vector3(0, -2, 2), window)!.Value;
        Assert.Equal(new Vector2(200, 0), Round(new Vector2(top.X, top.Y)));
        Assert.Null(f.Camera.WorldToScreenPoint(new Vector3(0, 0, -1), window));
    }

    [Fact]
    public void A_picture_on_a_tracked_page_shows_upright_with_its_top_row_at_the_top()
    {
        var page = new SceneObject(f.Screen, "Lake_Fish_12");
        page.Transform.LocalPosition = new Vector3(0, 0, 10);
        page.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var button = new SceneObject("button", page);
        button.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        var quad = button.AddComponent<PictureRenderer>();
        quad.Size = new Vector2(2, 1);

        var window = new Vector2(640, 480);
        var corners = quad.WorldCorners().Select(c => f.Camera.WorldToScreenPoint(c, window)!.Value).ToArray();

        // Top left, top right, bottom right, bottom left: left of and above their partners on screen.
        Assert.True(corners[0].X < corners[1].X && corners[3].X < corners[2].X);
        Assert.True(corners[0].Y < corners[3].Y && corners[1].Y < corners[2].Y);
        // The quad's left edge is at x = 1.5 - 1 = 0.5, which at depth 10 lands near 320 + 600 ×
        // 0.5 / 10 = 350.
        Assert.True(corners[0].X > 320, "the button sits right of the page centre");
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_through_the_hierarchy()
    {
        var parent = new SceneObject(f.Screen, "parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child", parent);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // The child's turn must apply before the parent's: +z goes to -y and stays there. The
        // reverse order would give +x.
        var fromRotation = Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation);
        var fromMatrix = Vector3.TransformNormal(Vector3.UnitZ, child.Transform.WorldMatrix);
        Assert.True(Vector3.Distance(fromRotation, fromMatrix) < 1e-5f, fromRotation + " vs " + fromMatrix);

        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        child.Transform.Rotation = wanted;
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(child.Transform.Rotation, wanted)) > 0.99999f);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
