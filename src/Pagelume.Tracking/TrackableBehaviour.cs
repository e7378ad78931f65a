using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking;

/// <summary>
/// The component on a target's scene object. It carries the target's status, places its object at the
/// target's pose (camera space: x right, y down, z forward; the target's plane is the object's local
/// x-y plane, x along its width, y down its height, z into the page, origin at its centre) and tells
/// registered handlers of every status change.
/// </summary>
public class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> handlers = new();

    public string TrackableName => Trackable?.Name ?? "";

    public Trackable? Trackable { get; internal set; }

    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NoPose;

    public TrackableStatusInfo CurrentStatusInfo { get; private set; } = TrackableStatusInfo.Unknown;

    /// <summary>The last pose found; null before the first.</summary>
    public TargetPose? Pose { get; private set; }

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (!handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => handlers.Remove(handler);

    /// <summary>Main thread: a new frame's state for this target.</summary>
    internal void Apply(TrackableStatus status, TrackableStatusInfo info, TargetPose? pose)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (pose is not null && status >= TrackableStatus.Detected)
        {
            Pose = pose;
            var (x, y, z, w) = pose.Quaternion();
            Transform.LocalRotation = new Quaternion((float)x, (float)y, (float)z, (float)w);
            Transform.LocalPosition = new Vector3((float)pose.Translation[0], (float)pose.Translation[1], (float)pose.Translation[2]);
        }
        CurrentStatusInfo = info;
        if (status == CurrentStatus)
        {
            return;
        }
        var previous = CurrentStatus;
        CurrentStatus = status;
        foreach (var h in handlers.ToList())
        {
            try
            {
                h.OnTrackableStateChanged(previous, status);
            }
            catch (Exception e)
            {
                DebugLog.Write("Trackable handler failed for " + TrackableName + ": " + e.Message);
            }
        }
    }
}
