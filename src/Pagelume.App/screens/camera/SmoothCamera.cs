using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Sits on the AR camera and combines its latest poses, so the word buttons do not shake with
/// every small error of the tracker. The buttons stay in their page's plane, over the printed words.
/// </summary>
public sealed class SmoothCamera : Behaviour
{
    /// <summary>How many of the latest camera poses are combined.</summary>
    public int smoothingFrames = 2;

    public Queue<Quaternion> rotations = new();
    public Queue<Vector3> positions = new();
    public Quaternion smoothedRotation = Quaternion.Identity;
    public Vector3 smoothedPosition;

    /// <summary>The screen's session; its tracker is open by this behaviour's creation step.</summary>
    public ArSession? session;

    private TrackerEngine? engine;

    protected override void OnCreate()
    {
        rotations = new Queue<Quaternion>();
        positions = new Queue<Vector3>();
        smoothedRotation = Transform.Rotation;
        smoothedPosition = Transform.Position;
        engine = session?.Engine;
        if (engine is not null)
        {
            engine.TrackablesUpdated += OnTrackablesUpdated;
            engine.TrackerStarted += OnInitialized;
        }
    }

    /// <summary>Called after the tracker has placed the targets of a frame: queues the camera's pose and combines the queue.</summary>
    public void OnTrackablesUpdated()
    {
        if (rotations.Count >= smoothingFrames)
        {
            rotations.Dequeue();
            positions.Dequeue();
        }

        rotations.Enqueue(Transform.Rotation);
        positions.Enqueue(Transform.Position);

        var cumulative = Vector4.Zero;
        var first = rotations.Peek();
        foreach (var q in rotations)
        {
            smoothedRotation = Math3d.AverageQuaternion(ref cumulative, q, first);
        }

        var sum = Vector3.Zero;
        foreach (var p in positions)
        {
            sum += p;
        }

        smoothedPosition = sum / positions.Count;
    }

    protected override void OnLateUpdate()
    {
        if (rotations.Count == 0)
        {
            return;
        }

        // The sum points the way of the mean; a unit length keeps the transform a pure rotation.
        var rotation = Quaternion.Normalize(smoothedRotation);
        Transform.Rotation = rotation;
        Transform.Position = smoothedPosition;
    }

    protected override void OnDestroyed()
    {
        if (engine is not null)
        {
            engine.TrackablesUpdated -= OnTrackablesUpdated;
            engine.TrackerStarted -= OnInitialized;
        }

        DebugLog.Write("*****************DESTROYED AND UNREGISTERED");
    }

    private void OnInitialized()
    {
    }
}
