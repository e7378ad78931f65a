using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>A page found in a frame: which one, its homography from working-image to frame pixels, and its support.</summary>
internal readonly record struct PageDetection(int Page, Homography WorkToFrame, int Inliers);
