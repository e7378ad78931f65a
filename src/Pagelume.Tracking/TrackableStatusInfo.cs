namespace Pagelume.Tracking;

/// <summary>Why a target has its status; for the log only.</summary>
public enum TrackableStatusInfo
{
    Unknown = 0,
    Normal = 1,
    Initializing = 2,
    Relocalizing = 3,
    NotInView = 4,
}
