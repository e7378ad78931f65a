using OpenCvSharp;

namespace Pagelume.HandHeld;

/// <summary>Where a page really was in a frame (at the middle of the exposure) and how it was seen.</summary>
/// <param name="Corners">The page's corners TL, TR, BR, BL in frame pixels.</param>
/// <param name="VisibleFraction">Share of the page's image inside the frame.</param>
/// <param name="CoveredFraction">Share of the page's visible image under a hand or thumb.</param>
/// <param name="GlareFraction">Share of the page's visible image that is saturated.</param>
/// <param name="AreaFraction">The page's image area over the frame's.</param>
/// <param name="SpeedPx">Mean corner speed, frame pixels per frame.</param>
/// <param name="BlurPx">Mean corner travel during the exposure, frame pixels.</param>
public sealed record PageTruth(PageSource Page, Point2d[] Corners, double VisibleFraction, double CoveredFraction, double GlareFraction, double AreaFraction, double SpeedPx, double BlurPx)
{
    /// <summary>A registered page, at least half in view and at most half covered: a tracker should name it.</summary>
    public bool ShouldBeNamed => Page.Registered && VisibleFraction >= 0.5 && CoveredFraction <= 0.5;
}
