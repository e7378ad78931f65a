using System.Globalization;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// On every target of a loaded dataset: shows what hangs on the target while it is found, hides it
/// when lost, and makes the unit of a recognised page the current one.
/// </summary>
public class PageTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    protected TrackableBehaviour? mTrackableBehaviour;
    protected TrackableStatus m_PreviousStatus;
    protected TrackableStatus m_NewStatus;

    /// <summary>The previous status of the last change.</summary>
    public TrackableStatus PreviousStatus => m_PreviousStatus;

    /// <summary>The new status of the last change.</summary>
    public TrackableStatus NewStatus => m_NewStatus;

    /// <summary>The unit id a target name carries, or null when the name has more than three parts; throws when it has fewer or no digits.</summary>
    public static string? UnitIdOfTarget(string trackable)
    {
        var parts = trackable.Split('_');
        if (parts.Length > 3)
        {
            return null;
        }

        if (parts.Length < 3)
        {
            throw new FormatException("Target name '" + trackable + "' has no unit part.");
        }

        return ReadDecimal(parts[2]).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the digits (and dots) of <paramref name="part"/> as a decimal integer; throws when they do not make one.</summary>
    internal static int ReadDecimal(string part)
    {
        var kept = new string(part.Where(c => c is (>= '0' and <= '9') or '.').ToArray());
        return int.Parse(kept, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        DebugLog.Write("Trackable " + TargetName + " " + newStatus + " -- " + StatusDetail);
        if (newStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    protected override void OnCreate()
    {
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroyed() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    protected virtual void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        var renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        var canvases = SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true);

        foreach (var background in Stage.FindAllWithTag("audioBtnBackground"))
        {
            if (background.GetComponent<PictureRenderer>() is { } picture)
            {
                picture.Color = pagelumeConstants.UI_COLOR;
            }
        }

        foreach (var r in renderers)
        {
            r.Enabled = true;
        }

        foreach (var c in colliders)
        {
            c.Enabled = true;
        }

        foreach (var c in canvases)
        {
            c.Enabled = true;
        }

        try
        {
            getTrackableUnit(TargetName);
        }
        catch (Exception e)
        {
            DebugLog.Write("Exception on trackable : " + e.Message);
        }
    }

    protected virtual void OnTrackingLost()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = false;
        }

        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.Enabled = false;
        }

        foreach (var c in SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.Enabled = false;
        }
    }

    /// <summary>Makes the unit named by the target the current unit and tells the camera screen.</summary>
    public void getTrackableUnit(string trackable)
    {
        var unitId = UnitIdOfTarget(trackable);
        if (unitId is null)
        {
            return;
        }

        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            foreach (var row in service.getUnitExist(unitId, pagelumeConstants.SELECTED_BOOK.id))
            {
                pagelumeConstants.PREVIOUS_SELECTED_UNITS = pagelumeConstants.SELECTED_UNITS;
                pagelumeConstants.SELECTED_UNITS = row;
                Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, row.id ?? "");
            }
        }

        var manager = Stage.FindByName("GameObjectCameraManager");
        manager?.GetComponent<cameraManager>()?.setCameraTopHeaderInformation_LoadSelectedUnit();
    }

    // The screen renames each trackable object to its target's name, so the object's name stands in
    // for a trackable that carries none.
    private string TargetName => mTrackableBehaviour is { TrackableName: { Length: > 0 } name } ? name : SceneObject.Name;

    private string StatusDetail => mTrackableBehaviour?.CurrentStatusInfo.ToString() ?? TrackableStatusInfo.Unknown.ToString();
}
