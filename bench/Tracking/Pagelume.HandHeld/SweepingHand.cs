using OpenCvSharp;

namespace Pagelume.HandHeld;

/// <summary>A hand passing in front of the camera: its palm centre in frame pixels over time (null: out of view), its size and direction.</summary>
public sealed record SweepingHand(Func<double, Point2d?> Centre, double PalmWidth, double AngleDegrees);
