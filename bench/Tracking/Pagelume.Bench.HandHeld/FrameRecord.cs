using OpenCvSharp;

namespace Pagelume.Bench.HandHeld;

/// <summary>What one system named in one frame, with the page corners it gave, and its cost: CPU time of the thread (ms) and wall-clock time (ms).</summary>
public sealed record FrameRecord(IReadOnlyList<(string Name, Point2d[] Corners)> Named, double Ms, double WallMs);
