namespace Pagelume.Tracking.Geometry;

/// <summary>
/// How a page sits in front of a camera: tilted by <paramref name="TiltDegrees"/> about an axis in its
/// plane at <paramref name="TiltAxisDegrees"/> from its x axis, rolled about the viewing axis, its
/// centre at <paramref name="Distance"/> (in page widths) and shifted in the frame by
/// (<paramref name="OffsetX"/>, <paramref name="OffsetY"/>) pixels from the frame centre.
/// </summary>
public sealed record ViewPose(
    double TiltDegrees = 0,
    double TiltAxisDegrees = 0,
    double RollDegrees = 0,
    double Distance = 2,
    double OffsetX = 0,
    double OffsetY = 0);
