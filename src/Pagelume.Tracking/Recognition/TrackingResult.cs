namespace Pagelume.Tracking.Recognition;

/// <summary>What one frame gave: every target with a pose (status other than no pose).</summary>
public sealed record TrackingResult(long Frame, int Width, int Height, IReadOnlyList<TargetObservation> Targets, bool RanDetection);
