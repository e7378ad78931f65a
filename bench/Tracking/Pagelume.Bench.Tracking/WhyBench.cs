/*
 * Measures, for steep synthetic views, at which stage a frame feature loses its match. Run renders
 * one random page per trial, extracts ORB features and maps them back to the page through the
 * known pose. It then compares an exhaustive descriptor search over that page with the answer of
 * the index over the set. One line of counts comes back per trial, after a header line.
 */
using System.Numerics;
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>Where steep views lose their matches: features on the page, matchable at all, found by the index, kept by the ratio test.</summary>
internal static class WhyBench
{
    public static IEnumerable<string> Run(string work, int trials, double tilt)
    {
        var seeds = Enumerable.Range(100, 10).ToArray();
        var ds = Scenes.Dataset(work, "detect10", seeds);
        var s0 = Tuning.Settings();
        // The code below relies on page pi of the set being the page drawn from seeds[pi]; Owner
        // is compared with the same number.
        var set = PageSet.Build(new[] { ds }, s0);
        var s = s0;
        using var orb = new OrbExtractor(s.FrameFeatures, s.FastThreshold);
        var heap = new SearchHeap();
        // Seeded from the tilt, so a repeated run with the same arguments draws the same pages,
        // poses and conditions.
        var rng = new Random(1000 + (int)tilt);
        var lines = new List<string> { "area onPage matchable(exact) exactDist<=72 indexCorrect ratioKept" };
        using var frame = new Mat();
        using var gray = new Mat();
        for (int t = 0; t < trials; t++)
        {
            int pi = rng.Next(seeds.Length);
            using var cam = new VirtualPageCamera(640, 480, seed: t + (int)(tilt * 1000));
            using var page = Scenes.Page(seeds[pi], out _);
            var pose = Scenes.RandomPose(rng, tilt, 0.10, 0.40, 30, cam.Intrinsics);
            cam.AddPage(page, _ => pose);
            cam.Conditions = Scenes.RandomConditions(rng);
            cam.Render(0, frame);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var truth = cam.Truth[0].Corners;
            Homography.TryFromRectToQuad(Scenes.PageWidth, Scenes.PageHeight, truth, out var h);
            var inv = h.Inverse();
            var feats = set.Pages[pi].Page.Features;
            double ws = set.Pages[pi].Page.WorkScale;
            int n = orb.Extract(gray, null, out var pts, out var desc);
            int onPage = 0, matchable = 0, close = 0, indexOk = 0, kept = 0;
            for (int i = 0; i < n; i++)
            {
                // The true homography undone: frame pixel to page pixel. Features on the
                // background fall outside the page and are dropped.
                var rp = inv.Map(pts[i].X, pts[i].Y);
                if (rp.X < 0 || rp.Y < 0 || rp.X >= Scenes.PageWidth || rp.Y >= Scenes.PageHeight)
                {
                    continue;
                }
                onPage++;
                // Stored features are in the page's working scale, so the true position is scaled
                // before comparing.
                double rx = rp.X * ws, ry = rp.Y * ws;
                int best = int.MaxValue, bestJ = -1;
                for (int j = 0; j < feats.Count; j++)
                {
                    int d = 0;
                    for (int w = 0; w < 4; w++)
                    {
                        d += BitOperations.PopCount(desc[(i * 4) + w] ^ feats.Descriptors[(j * 4) + w]);
                    }
                    if (d < best)
                    {
                        best = d;
                        bestJ = j;
                    }
                }
                // The nearest descriptor counts only if it lies within 8 working pixels of the
                // truth on both axes; a close descriptor elsewhere on the page is a wrong match.
                bool correct = Math.Abs(feats.X[bestJ] - rx) < 8 && Math.Abs(feats.Y[bestJ] - ry) < 8;
                if (correct)
                {
                    matchable++;
                    if (best <= s.MaxHamming)
                    {
                        close++;
                    }
                }
                // Asked for features that failed the exhaustive test too, so indexCorrect is not a
                // subset of the two counts before it; ratioKept is a subset of indexCorrect.
                var m = set.Index!.Query(desc, i * 4, s.SearchLeaves, s.DistinctRadius, heap);
                if (m.Entry >= 0 && set.Index.Owner(m.Entry) == pi && Math.Abs(set.Index.X(m.Entry) - rx) < 8 && Math.Abs(set.Index.Y(m.Entry) - ry) < 8 && m.Distance <= s.MaxHamming)
                {
                    indexOk++;
                    if (m.Distance < s.Ratio * m.SecondDistance)
                    {
                        kept++;
                    }
                }
            }
            lines.Add($"{Quad.Area(truth) / (640 * 480):F2} {onPage} {matchable} {close} {indexOk} {kept}");
        }
        return lines;
    }
}
