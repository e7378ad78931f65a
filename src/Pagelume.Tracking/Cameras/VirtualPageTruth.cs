using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>Where a page of the virtual camera really was in the last frame: its corners and its regions' corners, TL, TR, BR, BL.</summary>
public sealed record VirtualPageTruth(int Page, bool Shown, Point2d[] Corners, IReadOnlyList<Point2d[]> Regions);
