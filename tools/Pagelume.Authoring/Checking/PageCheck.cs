namespace Pagelume.Authoring.Checking;

/// <summary>A page's scores.</summary>
/// <param name="Features">Features of the page's reference (frontal and prepared oblique views).</param>
/// <param name="Spread">Share of the page's grid cells holding features.</param>
/// <param name="Texture">Share of the page with printed detail (blocks whose grey levels vary).</param>
/// <param name="ToldApart">1 − the worst rate at which views of this page are named as another page of the book.</param>
/// <param name="SmallestHeightPx">The smallest height (pixels of a 640×480 frame) at which it is still recognised; null: not even at the largest tried.</param>
/// <param name="SmallestPrintedCm">That height as a printed page height at 40 cm from a 60° webcam.</param>
/// <param name="SteepestTilt">The steepest tilt (degrees) at which it is still recognised; null: not even face on.</param>
public sealed record PageCheck(
    int Unit,
    string Target,
    int Features,
    double Spread,
    double Texture,
    double ToldApart,
    int? SmallestHeightPx,
    double? SmallestPrintedCm,
    int? SteepestTilt,
    Verdict Verdict,
    IReadOnlyList<string> Reasons);
