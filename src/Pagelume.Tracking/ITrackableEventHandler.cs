namespace Pagelume.Tracking;

/// <summary>Receives a target's status changes, on the main thread at the start of a frame.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
