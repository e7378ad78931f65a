namespace Pagelume.HandHeld;

/// <summary>A specular reflection of the lamp on the page: where it is (page fractions) over time.</summary>
public sealed record GlareSpot(Func<double, (double U, double V)> Centre, double Radius, double Strength);
