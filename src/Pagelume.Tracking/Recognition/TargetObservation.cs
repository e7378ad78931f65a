using OpenCvSharp;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>A target's state in one frame: status, corners TL, TR, BR, BL in frame pixels, and pose.</summary>
public sealed record TargetObservation(TargetDefinition Target, TrackableStatus Status, Point2d[] Corners, TargetPose? Pose);
