using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking;

/// <summary>
/// A dataset of the image tracker: created empty, then loaded once from NAME.xml (with NAME.dat beside
/// it). Loading makes one trackable object per target, named "New Game Object" until renamed.
/// </summary>
public sealed class DataSet
{
    private readonly ImageTracker tracker;
    private readonly List<Trackable> trackables = new();

    internal DataSet(ImageTracker tracker)
    {
        this.tracker = tracker;
    }

    public IReadOnlyList<Trackable> Trackables => trackables;

    /// <summary>The absolute path it was loaded from; null before.</summary>
    public string? Path { get; private set; }

    internal DatasetContent? Content { get; private set; }

    /// <summary>True when the description file exists at the absolute path.</summary>
    public static bool Exists(string absoluteXmlPath) => DatasetReader.Exists(absoluteXmlPath);

    /// <summary>
    /// Loads the dataset; false when its files are missing or faulty, or when this dataset is already
    /// loaded (a second load changes nothing and makes no more objects).
    /// </summary>
    public bool Load(string absoluteXmlPath)
    {
        if (Content is not null)
        {
            DebugLog.Write("Dataset already loaded: " + absoluteXmlPath);
            return false;
        }
        if (!System.IO.Path.IsPathRooted(absoluteXmlPath))
        {
            DebugLog.Write("Dataset path is not absolute: " + absoluteXmlPath);
            return false;
        }
        if (!DatasetReader.TryLoad(absoluteXmlPath, out var content, out string error))
        {
            DebugLog.Write("Dataset load failed (" + absoluteXmlPath + "): " + error);
            return false;
        }
        Content = content;
        Path = absoluteXmlPath;
        foreach (var t in content!.Targets)
        {
            var trackable = new Trackable(this, t);
            trackables.Add(trackable);
            var obj = new SceneObject(tracker.Screen);
            var b = obj.AddComponent<TrackableBehaviour>();
            b.Trackable = trackable;
            tracker.AddBehaviour(b);
        }
        return true;
    }

    public bool Contains(Trackable trackable) => trackables.Contains(trackable);
}
