/*
 * Makes the pages, datasets, poses and imaging conditions that the benches share. Page draws a
 * page from its seed, and the dataset methods write such pages to disk once and then read them
 * back. RandomPose and RandomConditions draw from the caller's generator, so a bench with a fixed
 * seed gets the same scenes again as long as the order of its calls stays the same.
 */
using OpenCvSharp;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Bench.Tracking;

/// <summary>Test pages, their datasets and random views of them, all from seeds.</summary>
internal static class Scenes
{
    public const int PageWidth = 600;
    public const int PageHeight = 800;

    public static Mat Page(int seed, out Rect[] pictures) => ProceduralPages.Create(seed, PageWidth, PageHeight, out pictures);

    /// <summary>Writes a dataset of pages seed0.. and loads it back through the checked loader.</summary>
    public static DatasetContent Dataset(string dir, string name, IEnumerable<int> seeds, bool regions = false)
    {
        string xml = Path.Combine(dir, name + ".xml");
        // The file name is the only key: an existing file is loaded even if the seeds, the regions
        // flag or the page drawing have changed since. Use a new name or delete the file after
        // such a change.
        if (!File.Exists(xml))
        {
            var w = new DatasetWriter();
            foreach (int s in seeds)
            {
                using var page = Page(s, out var pics);
                w.AddImageTarget("page_" + s, page);
                if (regions)
                {
                    for (int i = 0; i < pics.Length; i++)
                    {
                        w.AddRegionTarget($"page_{s}_word{i}", page, pics[i]);
                    }
                }
            }
            w.Write(dir, name);
        }
        if (!DatasetReader.TryLoad(xml, out var content, out string error))
        {
            throw new InvalidOperationException(error);
        }
        return content!;
    }

    /// <summary>Writes a dataset of these named pages (unless written before) and loads it back.</summary>
    public static DatasetContent DatasetOf(string dir, string name, IEnumerable<(string Name, Mat Page)> pages)
    {
        string xml = Path.Combine(dir, name + ".xml");
        // The sequence of pages is walked only when the file is absent, so a lazy sequence costs
        // nothing on later runs. The page images stay the caller's to dispose.
        if (!File.Exists(xml))
        {
            var w = new DatasetWriter();
            foreach (var (n, p) in pages)
            {
                w.AddImageTarget(n, p);
            }
            w.Write(dir, name);
        }
        if (!DatasetReader.TryLoad(xml, out var content, out string error))
        {
            throw new InvalidOperationException(error);
        }
        return content!;
    }

    /// <summary>A random pose at this tilt, covering a random share of the frame and wholly inside it.</summary>
    public static ViewPose RandomPose(Random rng, double tilt, double minArea, double maxArea, double maxRoll, CameraIntrinsics k)
    {
        // Draws again while the page is too large for the frame. After 52 misfits the last pose is
        // returned as it is, without being moved inside, so the loop always ends.
        for (int attempt = 0; ; attempt++)
        {
            var pose = new ViewPose(TiltDegrees: tilt, TiltAxisDegrees: rng.NextDouble() * 360, RollDegrees: ((rng.NextDouble() * 2) - 1) * maxRoll);
            double area = minArea + (rng.NextDouble() * (maxArea - minArea));
            pose = PlanarView.WithAreaFraction(pose, PageWidth, PageHeight, k, area);
            var q = PlanarView.PageToFrame(PageWidth, PageHeight, pose, k).MapRect(0, 0, PageWidth, PageHeight);
            double minX = q.Min(p => p.X), maxX = q.Max(p => p.X), minY = q.Min(p => p.Y), maxY = q.Max(p => p.Y);
            // Keeps 2 px free on each side. In a 640 px wide frame a page 300 px across leaves a
            // slack of 336, so its left edge lands between 2 and 338 and its right edge at 638 at
            // most.
            double slackX = k.Width - 4 - (maxX - minX), slackY = k.Height - 4 - (maxY - minY);
            if (slackX < 0 || slackY < 0)
            {
                if (attempt > 50)
                {
                    return pose;
                }
                continue;
            }
            double wantX = 2 + (rng.NextDouble() * slackX), wantY = 2 + (rng.NextDouble() * slackY);
            return pose with { OffsetX = pose.OffsetX + (wantX - minX), OffsetY = pose.OffsetY + (wantY - minY) };
        }
    }

    /// <summary>
    /// Arguments are evaluated in the order written, so swapping two lines gives each seeded scene
    /// other conditions. Gain runs from 0.7 to 1.2 and the light gradient from -0.2 to 0.2.
    /// </summary>
    public static ImagingConditions RandomConditions(Random rng) => new(
        BlurSigma: rng.NextDouble() * 1.2,
        NoiseSigma: rng.NextDouble() * 6,
        Gain: 0.7 + (rng.NextDouble() * 0.5),
        LightGradient: (rng.NextDouble() * 0.4) - 0.2);
}
