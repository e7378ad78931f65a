using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>Loading the book datasets, and swapping the unit dataset with its word objects on a unit switch.</summary>
public sealed partial class cameraManager
{
    public List<DataSet?> dataSetBooks = [];
    public DataSet? dataSet;

    /// <summary>Loads one book dataset per unit of the selected book, so any page tells which unit is in view.</summary>
    public void initializeTrackerConfiguration()
    {
        allUnitLoadOfSelectedBook();
        int count;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            count = service.getAllUnits(pagelumeConstants.SELECTED_BOOK.id).Count;
        }

        for (var i = 1; i <= count; i++)
        {
            initTrackerWithBookDataSetLoadSeparated(i);
        }
    }

    public void allUnitLoadOfSelectedBook()
    {
        allUnits.Clear();
        using var service = new DataService(pagelumeConstants.DATABASE_AR);
        foreach (var unit in service.getAllUnits(pagelumeConstants.SELECTED_BOOK.id))
        {
            allUnits.Add(unit);
        }
    }

    /// <summary>Loads and activates the book dataset of unit position <paramref name="i"/> (from 1).</summary>
    public void initTrackerWithBookDataSetLoadSeparated(int i)
    {
        var tracker = ImageTrackerOrNull();
        if (tracker is null)
        {
            return;
        }

        dataSetBooks.Add(tracker.CreateDataSet());
        var name = fileNameExtractor.GetFileName(pagelumeConstants.SELECTED_BOOK.recog + "_" + i);
        var path = DatasetPath(name);
        if (path is null || !DataSet.Exists(path))
        {
            DebugLog.Write("Dataset does not exist");
            return;
        }

        var books = dataSetBooks[i - 1];
        if (books is null || !books.Load(path))
        {
            DebugLog.Write("Dataset Could not be loaded");
            return;
        }

        tracker.Stop();
        var activated = tracker.ActivateDataSet(books);
        var started = tracker.Start();
        if (!(activated && started))
        {
            return;
        }

        foreach (var trackable in tracker.GetTrackableBehaviours().ToList())
        {
            if (trackable.SceneObject.Name == SceneObject.DefaultName)
            {
                Equip(trackable);
            }
        }
    }

    /// <summary>The unit switch: hides the old unit's targets and its page's book dataset, then loads the new unit's dataset half a second later.</summary>
    public void loadARDatasetWithSelectedUnit()
    {
        loadingObj?.SetActive(true);
        if (loadingImageObj is not null)
        {
            loadingImageObj.Color = pagelumeConstants.UI_COLOR;
        }

        var tracker = ImageTrackerOrNull();
        if (tracker is null)
        {
            return;
        }

        if (dataSet is not null)
        {
            tracker.Stop();
            foreach (var trackable in tracker.GetTrackableBehaviours().ToList())
            {
                if (trackable.Trackable is { } t && dataSet.Contains(t))
                {
                    tracker.DestroyTrackableBehavioursForTrackable(t, true);
                }
            }

            tracker.DeactivateDataSet(dataSet);
        }

        var p = BookDatasetPosition(fileNameExtractor.GetFileName(selectedUnit.recog!));
        if (p is int position && dataSetBooks.Count >= position && dataSetBooks[position - 1] is { } book)
        {
            tracker.Stop();
            tracker.DeactivateDataSet(book);
        }

        Invoke(nameof(loadDataSet_), 0.5);
    }

    /// <summary>Makes the book dataset of the unit that was current before the switch active again.</summary>
    public void ActivePreviousUnit()
    {
        var tracker = ImageTrackerOrNull();
        if (tracker is null)
        {
            return;
        }

        var previous = pagelumeConstants.PREVIOUS_SELECTED_UNITS;
        if (previous.id is null)
        {
            return;
        }

        // The unit before may be one of a book visited earlier, with more units than this one: its
        // page has no book dataset here, and the switch goes on without one.
        if (previous.booksId is { Length: > 0 } previousBook && previousBook != pagelumeConstants.SELECTED_BOOK.id)
        {
            return;
        }

        var p = BookDatasetPosition(fileNameExtractor.GetFileName(previous.recog!));
        if (p is not int position || position > dataSetBooks.Count)
        {
            return;
        }

        if (dataSetBooks[position - 1] is { } book)
        {
            tracker.Stop();
            tracker.ActivateDataSet(book);
        }
    }

    /// <summary>Loads the selected unit's dataset and hangs a word object carrying the word's sound on each of its targets.</summary>
    public void loadDataSet_()
    {
        ActivePreviousUnit();
        var tracker = ImageTrackerOrNull();
        if (tracker is null)
        {
            return;
        }

        var unitSet = tracker.CreateDataSet();
        dataSet = unitSet;
        List<words> bookWords;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            bookWords = service.GetWordsByBook(pagelumeConstants.SELECTED_BOOK);
        }

        var path = DatasetPath(fileNameExtractor.GetFileName(selectedUnit.recog!));
        if (path is null || !DataSet.Exists(path))
        {
            DebugLog.Write("Dataset does not exist");
        }
        else if (!unitSet.Load(path))
        {
            DebugLog.Write("Dataset Could not be loaded");
        }
        else
        {
            tracker.Stop();
            var activated = tracker.ActivateDataSet(unitSet);
            var started = tracker.Start();
            if (activated && started)
            {
                foreach (var trackable in tracker.GetTrackableBehaviours().ToList())
                {
                    if (trackable.SceneObject.Name == SceneObject.DefaultName)
                    {
                        EquipWithWord(trackable, bookWords);
                    }
                }
            }
        }

        LoadingStop();
    }

    /// <summary>
    /// The position (from 1) of the book dataset a unit dataset name points at: the number in its third
    /// "_" part; null when the name has more than three parts. Throws when it has fewer or no number.
    /// </summary>
    public static int? BookDatasetPosition(string datasetName)
    {
        var parts = datasetName.Split('_');
        if (parts.Length > 3)
        {
            return null;
        }

        if (parts.Length < 3)
        {
            throw new FormatException("Dataset name '" + datasetName + "' has no unit position.");
        }

        var p = PageTrackableEventHandler.ReadDecimal(parts[2]);
        if (p < 1)
        {
            throw new FormatException("Dataset name '" + datasetName + "' has unit position " + p + ".");
        }

        return p;
    }

    private ImageTracker? ImageTrackerOrNull() => session?.Engine?.GetImageTracker();

    // Dataset names come from catalogue addresses; one that is not a single file name is treated as missing.
    private static string? DatasetPath(string name) =>
        ContentFiles.IsSafeSegment(name) ? ContentFiles.ContentRoot + "/" + name + ".xml" : null;

    private static void Equip(TrackableBehaviour trackable)
    {
        trackable.SceneObject.Name = trackable.TrackableName;
        trackable.SceneObject.AddComponent<PageTrackableEventHandler>();
        trackable.SceneObject.AddComponent<TurnOffBehaviour>();
    }

    private void EquipWithWord(TrackableBehaviour trackable, List<words> bookWords)
    {
        var name = trackable.TrackableName;
        trackable.SceneObject.Name = name;

        words? match = null;
        foreach (var w in bookWords)
        {
            if (w.target == name)
            {
                match = w;
            }
        }

        // The word cards' check: a name that unescapes to another path finds no file.
        var audioPath = match is null ? "" : WordFiles.SoundPath(match.sound, match.booksId);

        trackable.SceneObject.AddComponent<PageTrackableEventHandler>();
        trackable.SceneObject.AddComponent<TurnOffBehaviour>();

        if (augmentationObject is null)
        {
            DebugLog.Write("<color=yellow>Warning: No augmentation object specified for: " + name + "</color>");
            return;
        }

        var wordObject = SceneObject.Instantiate(augmentationObject, trackable.SceneObject);
        wordObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        wordObject.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        wordObject.Transform.LocalScale = new System.Numerics.Vector3(0.1f, 0.1f, 0.1f);
        wordObject.SetActive(true);
        if (wordObject.GetComponent<AudioContainer>() is { } container)
        {
            container.audioPath = audioPath;
        }

        WordButtonLook.Dress(wordObject, trackable);
    }
}
