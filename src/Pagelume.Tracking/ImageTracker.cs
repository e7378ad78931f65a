using Pagelume.Engine.Core;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking;

/// <summary>
/// The image tracker of a <see cref="TrackerEngine"/>: its datasets, which of them are active (only
/// their targets are recognised), start and stop, and the trackable objects. Main thread only.
/// </summary>
public sealed class ImageTracker
{
    private readonly TrackerEngine engine;
    private readonly List<DataSet> dataSets = new();
    private readonly List<DataSet> active = new();
    private readonly List<TrackableBehaviour> behaviours = new();

    internal ImageTracker(TrackerEngine engine)
    {
        this.engine = engine;
    }

    public bool IsActive { get; private set; }

    internal Screen Screen => engine.Screen;

    public DataSet CreateDataSet()
    {
        var d = new DataSet(this);
        dataSets.Add(d);
        return d;
    }

    /// <summary>Makes a loaded dataset's targets recognisable; false for a dataset not loaded.</summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        if (dataSet.Content is null || !dataSets.Contains(dataSet))
        {
            return false;
        }
        if (!active.Contains(dataSet))
        {
            active.Add(dataSet);
            PublishActive();
        }
        return true;
    }

    /// <summary>False when the dataset was not active.</summary>
    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (!active.Remove(dataSet))
        {
            return false;
        }
        PublishActive();
        return true;
    }

    public IReadOnlyList<DataSet> ActiveDataSets => active;

    /// <summary>Starts recognition on the camera; false when the camera cannot be opened.</summary>
    public bool Start()
    {
        if (!engine.StartWorker())
        {
            return false;
        }
        IsActive = true;
        engine.SetTracking(true);
        return true;
    }

    /// <summary>Stops recognition; every target is reported lost at the next frame.</summary>
    public void Stop()
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        engine.SetTracking(false);
    }

    /// <summary>Every trackable object of every loaded dataset.</summary>
    public IReadOnlyList<TrackableBehaviour> GetTrackableBehaviours()
    {
        behaviours.RemoveAll(b => b.IsDestroyed);
        return behaviours.ToList();
    }

    /// <summary>Removes the target's trackable objects; their scene objects (word objects included) go too unless told otherwise.</summary>
    public void DestroyTrackableBehavioursForTrackable(Trackable trackable, bool destroySceneObjects = true)
    {
        foreach (var b in behaviours.Where(b => b.Trackable == trackable).ToList())
        {
            behaviours.Remove(b);
            b.Trackable = null;
            if (destroySceneObjects && !b.IsDestroyed)
            {
                SceneObject.Destroy(b.SceneObject);
            }
        }
    }

    internal void AddBehaviour(TrackableBehaviour b) => behaviours.Add(b);

    /// <summary>Main thread, frame start: one tracked frame's results reach the trackable objects.</summary>
    internal void Apply(TrackingResult? result)
    {
        var byTarget = new Dictionary<TargetDefinition, TargetObservation>();
        if (result is not null && IsActive)
        {
            foreach (var o in result.Targets)
            {
                byTarget.TryAdd(o.Target, o);
            }
        }
        foreach (var b in GetTrackableBehaviours())
        {
            var t = b.Trackable;
            bool isActive = t is not null && active.Contains(t.DataSet);
            if (isActive && byTarget.TryGetValue(t!.Definition, out var o))
            {
                var info = o.Status switch
                {
                    TrackableStatus.Detected => TrackableStatusInfo.Initializing,
                    TrackableStatus.Limited => TrackableStatusInfo.Relocalizing,
                    TrackableStatus.ExtendedTracked => TrackableStatusInfo.NotInView,
                    _ => TrackableStatusInfo.Normal,
                };
                b.Apply(o.Status, info, o.Pose);
            }
            else
            {
                b.Apply(TrackableStatus.NoPose, TrackableStatusInfo.NotInView, null);
            }
        }
    }

    private void PublishActive() => engine.SetActiveDatasets(active.Select(d => d.Content!).ToList());
}
