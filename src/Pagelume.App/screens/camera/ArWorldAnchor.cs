using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Keeps the found pages still in the scene and moves the AR camera instead. The tracker places
/// targets in camera space; here one found target is the anchor, fixed in the world, and the camera
/// gets the pose that sees it where the tracker saw it. Every other found target is placed through
/// that camera. Smoothing the camera's pose then steadies everything on the page at once.
/// </summary>
public sealed class ArWorldAnchor : Behaviour
{
    private TrackerEngine? engine;
    private TrackableBehaviour? anchor;
    private Matrix4x4 anchorWorld = Matrix4x4.Identity;

    /// <summary>The target the world is fixed to, or null while nothing is found.</summary>
    public TrackableBehaviour? Anchor => anchor;

    /// <summary>Subscribes ahead of the camera's smoothing, which must see this frame's camera pose.</summary>
    public void Attach(TrackerEngine trackerEngine)
    {
        engine = trackerEngine;
        engine.TrackablesUpdated += Place;
    }

    /// <summary>Turns this frame's camera-space poses into world poses and the camera's pose.</summary>
    public void Place()
    {
        if (engine?.GetImageTracker() is not { } tracker)
        {
            return;
        }

        var found = tracker.GetTrackableBehaviours()
            .Where(t => t.CurrentStatus >= TrackableStatus.Detected && t.Pose is not null)
            .ToList();
        var camera = Transform;
        var cameraWorld = Rigid(camera.Rotation, camera.Position);

        if (anchor is null || !found.Contains(anchor))
        {
            // A new anchor starts where the camera sees it now, so nothing jumps on the screen.
            anchor = found.FirstOrDefault(t => t.Trackable?.Kind == Tracking.Datasets.TargetKind.Image) ?? found.FirstOrDefault();
            if (anchor is null)
            {
                return;
            }

            anchorWorld = CameraSpace(anchor) * cameraWorld;
        }

        // anchorWorld = anchorInCamera · cameraWorld, so cameraWorld = anchorInCamera⁻¹ · anchorWorld.
        if (!Matrix4x4.Invert(CameraSpace(anchor), out var cameraFromAnchor))
        {
            return;
        }

        cameraWorld = cameraFromAnchor * anchorWorld;
        if (Matrix4x4.Decompose(cameraWorld, out _, out var rotation, out var position))
        {
            camera.Rotation = Quaternion.Normalize(rotation);
            camera.Position = position;
        }

        foreach (var t in found)
        {
            var world = CameraSpace(t) * cameraWorld;
            if (Matrix4x4.Decompose(world, out _, out var r, out var p))
            {
                t.Transform.LocalRotation = Quaternion.Normalize(r);
                t.Transform.LocalPosition = p;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (engine is not null)
        {
            engine.TrackablesUpdated -= Place;
        }
    }

    private static Matrix4x4 CameraSpace(TrackableBehaviour t)
    {
        var pose = t.Pose!;
        var (x, y, z, w) = pose.Quaternion();
        var q = Quaternion.Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
        return Rigid(q, new Vector3((float)pose.Translation[0], (float)pose.Translation[1], (float)pose.Translation[2]));
    }

    private static Matrix4x4 Rigid(Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
