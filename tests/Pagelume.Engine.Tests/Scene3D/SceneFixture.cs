/*
 * Sets up the scene that 3D tests share: it wraps a HostFixture, adds the main camera to its open
 * screen and places box colliders on request. Disposing it disposes the host.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.Tests.Platform;

namespace Pagelume.Engine.Tests.Scene3D;

/// <summary>A headless host with a main camera at the origin looking along +z through a 640 × 480 camera image.</summary>
public sealed class SceneFixture : IDisposable
{
    private readonly HostFixture host = new();

    public SceneFixture()
    {
        Camera = new SceneObject(host.Screen, "ARCamera").AddComponent<MainCamera>();
        // The focal length is 600 px, so a point at x = 1, z = 6 lands 100 px right of the image
        // centre.
        Camera.Intrinsics = new ProjectionIntrinsics(600, 600, 320, 240, 640, 480);
    }

    public HostFixture Host => host;

    public MainCamera Camera { get; }

    public Screen Screen => host.Screen;

    public Stage Stage => host.Host.Stage;

    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, SceneObject? parent = null)
    {
        // With a parent, the position is relative to it.
        var o = parent is null ? new SceneObject(Screen, name) : new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    public void Dispose() => host.Dispose();
}
