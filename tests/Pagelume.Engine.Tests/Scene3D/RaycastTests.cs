/*
 * Checks ray casts against box colliders: order of hits, distances, skipped objects, inherited
 * transforms and edge cases, then the route from a tap through the main camera to an object. Boxes
 * come from a SceneFixture whose camera sits at the origin, so most expected distances are simply
 * the z of a box's near face. A small probe behaviour casts from the pointer during its update,
 * and the last test covers how the main camera is chosen.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;

namespace Pagelume.Engine.Tests.Scene3D;

public sealed class RaycastTests : IDisposable
{
    private static readonly Vector2 Window = new(450, 800);
    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With the lens centred on the image, the middle of the window looks straight along +z.
    /// </summary>
    private Ray CentreRay => f.Camera.ScreenPointToRay(Window / 2, Window);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearest_of_two_boxes_comes_first_whatever_their_scene_order(bool nearFirst)
    {
        // Tuple items are created from left to right, so the true branch makes near first. The
        // false branch makes far first, keeps it in b and still returns the pair as (near, far); a
        // var pattern matches everything, so default is not reached.
        var (near, far) = nearFirst
            ? (f.Box("near", new Vector3(0, 0, 5)), f.Box("far", new Vector3(0, 0, 10)))
            : (f.Box("far", new Vector3(0, 0, 10)) is var b ? (f.Box("near", new Vector3(0, 0, 5)), b) : default);

        Assert.True(Physics.Raycast(f.Stage, CentreRay, out var hit));
        Assert.Same(near, hit.Collider);
        // Boxes are one unit deep by default: the near faces are at 5 - 0.5 = 4.5 and 10 - 0.5 =
        // 9.5, and a maximum distance of 6 keeps only the first.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);

        var all = Physics.RaycastAll(f.Stage, CentreRay);
        Assert.Equal(["near", "far"], all.Select(h => h.SceneObject.Name));
        Assert.Equal(9.5f, all[1].Distance, 3);
        Assert.Same(far, all[1].Collider);
        Assert.Single(Physics.RaycastAll(f.Stage, CentreRay, maxDistance: 6));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_skipped()
    {
        var near = f.Box("near", new Vector3(0, 0, 5));
        var page = new SceneObject(f.Screen, "page");
        f.Box("far", new Vector3(0, 0, 10), parent: page);

        near.Enabled = false;
        Assert.True(Physics.Raycast(f.Stage, CentreRay, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);

        // Switching off the parent takes the box under it out as well; it stays off for the last
        // check, which leaves near as the single hit.
        page.SetActive(false);
        Assert.False(Physics.Raycast(f.Stage, CentreRay, out _));

        near.Enabled = true;
        Assert.Equal("near", Assert.Single(Physics.RaycastAll(f.Stage, CentreRay)).SceneObject.Name);
    }

    [Fact]
    public void A_box_turns_and_scales_with_its_parent()
    {
        var parent = new SceneObject(f.Screen, "target");
        parent.Transform.LocalPosition = new Vector3(0, 0, 10);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        f.Box("plank", Vector3.Zero, new Vector3(4, 1, 1), parent);

        // The plank's long local x now runs along world z: 8 long, its near end at z = 6, 2 wide in x.
        var straight = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(f.Stage, straight, out var hit));
        Assert.Equal(6f, hit.Distance, 3);

        // The plank reaches from x = -1 to 1, so a ray at 1.5 passes it and one at 0.9 hits.
        Assert.False(Physics.Raycast(f.Stage, new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(f.Stage, new Ray(new Vector3(0.9f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_flat_box_is_hit_and_rays_pointing_away_or_starting_inside_behave()
    {
        // With zero depth the ray enters and leaves at the same distance, which must still count
        // as a hit.
        f.Box("button", new Vector3(0, 0, 3), new Vector3(1, 1, 0));

        Assert.True(Physics.Raycast(f.Stage, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.False(Physics.Raycast(f.Stage, new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(f.Stage, new Ray(new Vector3(0, 0, 4), Vector3.UnitZ), out _));

        // The room spans -10 to 10 around the ray's start. A start inside counts as distance 0,
        // not as the exit at 10, and so sorts before the button at 3.
        f.Box("room", Vector3.Zero, new Vector3(20));
        Assert.Equal(0f, Physics.RaycastAll(f.Stage, new Ray(Vector3.Zero, Vector3.UnitZ))[0].Distance);
    }

    [Fact]
    public void A_tap_on_a_word_object_hits_it_through_the_pointer_of_that_frame()
    {
        var word = f.Box("wordB", new Vector3(0.4f, -0.3f, 4), new Vector3(0.2f, 0.2f, 0));
        f.Box("wordA", new Vector3(-0.4f, 0.3f, 4), new Vector3(0.2f, 0.2f, 0));
        var taps = new SceneObject(f.Screen, "GameObjectCameraManager").AddComponent<TapProbe>();
        f.Host.Host.Step();
        var onScreen = f.Camera.WorldToScreenPoint(word.Transform.Position, Window)!.Value;

        // Must match the window that onScreen was computed for, or the click would mean another
        // point.
        f.Host.Host.ScriptedInput.WindowSize = Window;
        f.Host.Host.ClickAt(new Vector2(onScreen.X, onScreen.Y));
        f.Host.Host.Step(3);

        // The press is followed over three frames yet recorded once, and wordA, mirrored through
        // the centre, is not touched.
        Assert.Equal(["wordB"], taps.Hits);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object()
    {
        Assert.Same(f.Camera, MainCamera.Of(f.Stage));
        var other = new SceneObject(f.Screen, "other").AddComponent<MainCamera>();
        // The first camera drops out by its own Enabled flag, the second through its inactive
        // object.
        f.Camera.Enabled = false;
        Assert.Same(other, MainCamera.Of(f.Stage));
        other.SceneObject.SetActive(false);
        Assert.Null(MainCamera.Of(f.Stage));
    }

    private sealed class TapProbe : Behaviour
    {
        public List<string> Hits { get; } = [];

        protected override void OnUpdate()
        {
            // Press, camera and ray are all read in one update, so the hit belongs to the frame of
            // the press.
            if (Stage.Input.PointerPressed && MainCamera.Of(Stage) is { } cam && Physics.Raycast(Stage, cam.PointerRay(), out var hit))
            {
                Hits.Add(hit.SceneObject.Name);
            }
        }
    }
}
