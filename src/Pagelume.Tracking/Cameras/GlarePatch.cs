namespace Pagelume.Tracking.Cameras;

/// <summary>A lamp's reflection on glossy paper: a soft round patch of light added to the frame, washing out what lies under its core.</summary>
/// <param name="X">Centre across the frame, 0 to 1.</param>
/// <param name="Y">Centre down the frame, 0 to 1.</param>
/// <param name="Radius">Radius of the patch as a share of the frame's height.</param>
/// <param name="Strength">Light added at the centre, in grey levels (255 and more clip it white).</param>
public sealed record GlarePatch(double X, double Y, double Radius, double Strength = 400);
