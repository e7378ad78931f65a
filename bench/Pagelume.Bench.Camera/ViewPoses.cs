/*
 * Draws random page poses for the camera benchmarks by rejection: a pose whose outline is too big
 * for the frame is drawn again, and one that fits is shifted to a random place inside it.
 */
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Camera;

/// <summary>Random ways of holding a page: a tilt, a roll, a share of the view, wholly inside the frame.</summary>
internal static class ViewPoses
{
    public static ViewPose Random(Random rng, double maxTilt, double minArea, double maxArea, double maxRoll, double pageWidth, double pageHeight, CameraIntrinsics k)
    {
        for (var attempt = 0; ; attempt++)
        {
            var pose = new ViewPose(
                TiltDegrees: rng.NextDouble() * maxTilt,
                TiltAxisDegrees: rng.NextDouble() * 360,
                RollDegrees: ((rng.NextDouble() * 2) - 1) * maxRoll);
            var area = minArea + (rng.NextDouble() * (maxArea - minArea));
            pose = PlanarView.WithAreaFraction(pose, pageWidth, pageHeight, k, area);
            var q = PlanarView.PageToFrame(pageWidth, pageHeight, pose, k).MapRect(0, 0, pageWidth, pageHeight);
            double minX = q.Min(p => p.X), maxX = q.Max(p => p.X), minY = q.Min(p => p.Y), maxY = q.Max(p => p.Y);
            double slackX = k.Width - 8 - (maxX - minX), slackY = k.Height - 8 - (maxY - minY);
            // Slack is the room left beside a margin of 4 on each side. After 200 redraws the next
            // pose is taken even if it does not fit, so the loop ends.
            if ((slackX < 0 || slackY < 0) && attempt < 200)
            {
                continue;
            }

            double wantX = 4 + (rng.NextDouble() * Math.Max(0, slackX)), wantY = 4 + (rng.NextDouble() * Math.Max(0, slackY));
            // Moves the outline's corner from minX to wantX: from 100 to 30 adds -70 to the
            // offset.
            return pose with { OffsetX = pose.OffsetX + (wantX - minX), OffsetY = pose.OffsetY + (wantY - minY) };
        }
    }
}
