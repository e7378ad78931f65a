/*
 * Feeds SmoothCamera known poses by hand and checks the averaged pose, without a tracker or the
 * app's screens. An empty registered screen gives the objects a stage; OnTrackablesUpdated
 * collects samples and the next host step applies their mean to the camera. A separate theory
 * checks the sign test that makes averaging quaternions possible.
 */
using System.Numerics;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Scene3D;

namespace Pagelume.App.Tests.camera;

public sealed class SmoothCameraTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Screen screen;

    public SmoothCameraTests()
    {
        var registry = new ScreenRegistry();
        // The builder does nothing, so the stage holds only what a test adds.
        registry.Register("Smooth", _ => { });
        host = new HeadlessHost(registry);
        screen = host.Stage.LoadScreenNow("Smooth");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void After_three_updates_the_queues_hold_the_last_two_poses_the_camera_takes_their_mean_and_buttons_keep_their_pages_plane()
    {
        var camera = new SceneObject(screen, "ARCamera");
        var smooth = camera.AddComponent<SmoothCamera>();
        var shown = Button(enabled: true);
        var hidden = Button(enabled: false);
        // One step runs before the poses are fed, so the new components have been through a frame
        // first.
        host.Step();

        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.10f);
        var q2 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.20f);
        var q3 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.30f);
        var poses = new (Quaternion Rotation, Vector3 Position)[]
        {
            (q1, new Vector3(1, 0, 0)),
            (q2, new Vector3(2, 0, 0)),

            // The same rotation as q3 from the other side of the sphere: it must not cancel q2 out.
            (Quaternion.Negate(q3), new Vector3(4, 2, 0)),
        };
        // Each pass sets the raw pose and reports it, as a tracker update would; no frame runs in
        // between, so smoothing cannot overwrite the input.
        foreach (var (rotation, position) in poses)
        {
            camera.Transform.Rotation = rotation;
            camera.Transform.Position = position;
            smooth.OnTrackablesUpdated();
        }

        // The queues hold two entries, so the first pose is dropped. The negated q3 is stored as
        // it came; its sign is handled only while averaging.
        Assert.Equal([q2, Quaternion.Negate(q3)], smooth.rotations.ToArray());
        Assert.Equal([new Vector3(2, 0, 0), new Vector3(4, 2, 0)], smooth.positions.ToArray());
        // The mean of (2,0,0) and (4,2,0) is (3,1,0).
        Assert.Equal(new Vector3(3, 1, 0), smooth.smoothedPosition);
        var mean = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
        // Angles 0.20 and 0.30 average to 0.25. The absolute value is needed because q and -q are
        // the same rotation, with a dot product near -1.
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Normalize(smooth.smoothedRotation), mean)) > 0.99999f);

        host.Step();
        Assert.Equal(new Vector3(3, 1, 0), camera.Transform.Position);
        Assert.True(Math.Abs(Quaternion.Dot(camera.Transform.Rotation, mean)) > 0.99999f);
        Assert.Equal(Quaternion.Identity, shown.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, hidden.Transform.Rotation);
    }

    /// <summary>
    /// The dot product is the cosine of half the angle between them: 0.3 and 3.0 give cos 1.35,
    /// about 0.22, while 0.3 and 6.0 give cos 2.85, about -0.96.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.3f, 3.0f, true)]
    [InlineData(0.3f, 6.0f, false)]
    public void Rotations_are_close_when_their_dot_product_is_not_negative(float a, float b, bool close)
    {
        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        var q2 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, b);
        Assert.Equal(close, Math3d.AreQuaternionsClose(q1, q2));
    }

    private SceneObject Button(bool enabled)
    {
        var o = new SceneObject(screen, "WordPicture") { Tag = "audioBtn" };
        o.AddComponent<PictureRenderer>().Enabled = enabled;
        return o;
    }
}
