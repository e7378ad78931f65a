using OpenCvSharp;

namespace Pagelume.Bench.HandHeld;

/// <summary>What one system named in one frame, with the page corners it gave, and how long it took.</summary>
public sealed record FrameRecord(IReadOnlyList<(string Name, Point2d[] Corners)> Named, double Ms);
