/*
 * Renders a book's pages as a webcam would see them, runs the tracker on the frames and turns the
 * hits into verdicts. Run makes two parallel passes: the first writes and reloads the datasets of
 * each unit in a temporary folder, the second gives each page its own trackers and camera and
 * calls Smallest, Steepest, Pairs and Words. The second pass needs the first one complete, because
 * a page is scored against the whole book. Judge then joins these results with Spread and Texture
 * into one verdict per page. The tracker carries state between frames, so it is reset before each
 * unrelated view.
 */
using OpenCvSharp;
using Pagelume.Authoring.Publishing;
using Pagelume.Authoring.Sources;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Authoring.Checking;

/// <summary>
/// Scores every page of a book before it is printed, with the tracker itself on rendered webcam views
/// (640×480, light blur and noise): how small and how steep it is still recognised, whether views of
/// it are ever named as another page of the book (with every page registered, and with it left out),
/// whether a turn from each other page to it is followed, and whether each word picture is placed
/// right in a close-up. Texture and feature spread say why a page scores as it does.
/// </summary>
public static class PrintCheck
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    /// <summary>Reading distance the printed size is given at, cm.</summary>
    public const double ReadingDistanceCm = 40;

    /// <summary>The page's image area over the frame's in a word picture's close-up.</summary>
    private const double CloseUpArea = 1.5;

    /// <summary>
    /// Must stay in descending order, since Smallest stops at the first height that fails. Judge's
    /// limits fall between the steps: a smallest height of 260 or more fails the page, 210 or 170
    /// makes it weak, and 140 or less is good.
    /// </summary>
    private static readonly int[] Heights = { 400, 320, 260, 210, 170, 140, 115, 95, 80, 66, 55, 45, 38 };
    /// <summary>
    /// Must stay ascending, since Steepest stops at the first failure. In Judge a steepest tilt of
    /// 0 or 20 fails, 35 or 45 is weak, and 55 or more is good.
    /// </summary>
    private static readonly int[] Tilts = { 0, 20, 35, 45, 55, 62, 68, 72, 76, 80 };
    /// <summary>
    /// With six views the look-alike rates move in steps of 1/6, so the limit of 0.5 in Pairs means
    /// three views. Adding or removing a view shifts what that limit asks for.
    /// </summary>
    private static readonly (double Tilt, double Axis, double Area)[] LookAlikeViews =
    {
        (0, 0, 0.3), (25, 30, 0.25), (25, 210, 0.35), (45, 90, 0.25), (45, 300, 0.3), (15, 150, 0.15),
    };

    private static readonly ImagingConditions Webcam = new(BlurSigma: 0.7, NoiseSigma: 3, Gain: 0.9, LightGradient: 0.1);

    /// <summary>
    /// Reads the source, scores it and returns the report; the temporary datasets are deleted
    /// whether or not that succeeds. An exception inside either parallel pass, such as a dataset
    /// that can't be loaded, reaches the caller wrapped in an AggregateException.
    /// </summary>
    public static CheckReport Run(string sourceFolder, Action<string>? log = null)
    {
        log ??= _ => { };
        var source = SourceReader.Read(sourceFolder);
        var temp = Path.Combine(Path.GetTempPath(), "pagelume-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var units = source.Units.ToList();
        // The arrays have one slot per unit and each parallel step writes only its own index, so
        // no lock is needed and the results keep the book's order.
        var images = new Mat[units.Count];
        var pageSets = new DatasetContent[units.Count];
        var wordSets = new DatasetContent[units.Count];
        try
        {
            // The datasets the book would publish: per unit the page and its word pictures.
            Parallel.For(0, units.Count, i =>
            {
                var unit = units[i];
                images[i] = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
                var pw = new DatasetWriter();
                pw.AddImageTarget(Naming.PageTarget(source.Book.Recog, unit.Position), images[i]);
                pw.Write(temp, Naming.BookDataset(source.Book.Recog, unit.Position));
                var ww = new DatasetWriter();
                foreach (var w in source.WordsOf(unit))
                {
                    ww.AddRegionTarget(Naming.WordTarget(unit.Position, w.Id), images[i], new Rect(w.Box.X, w.Box.Y, w.Box.Width, w.Box.Height));
                }
                ww.Write(temp, Naming.UnitDataset(source.Book.Recog, unit.Position));
                // Reading back the files just written means the scores rest on what the dataset
                // format stores, not on the writer's state in memory.
                pageSets[i] = Load(Path.Combine(temp, Naming.BookDataset(source.Book.Recog, unit.Position) + ".xml"));
                wordSets[i] = Load(Path.Combine(temp, Naming.UnitDataset(source.Book.Recog, unit.Position) + ".xml"));
            });
            log($"checking {units.Count} pages of {source.Book.Name} on rendered views");
            var all = pageSets.Concat(wordSets).ToList();
            var targets = units.Select(u => Naming.PageTarget(source.Book.Recog, u.Position)).ToArray();
            var pairs = new List<PairCheck>[units.Count];
            var words = new List<WordCheck>[units.Count];
            var scored = new (int? Smallest, int? Steepest)[units.Count];
            Parallel.For(0, units.Count, i =>
            {
                using var everything = new PageTracker();
                everything.SetDatasets(all);
                using var withoutIt = new PageTracker();
                // Both datasets of this unit are left out, page and words, so that nothing of the
                // page is registered. If the tracker still names a page in its views, it is
                // another one that looks alike.
                withoutIt.SetDatasets(all.Where(d => d != pageSets[i] && d != wordSets[i]));
                var unitWords = source.WordsOf(units[i]).ToList();
                // The seed differs by page but is fixed for a given position in the list, so a
                // repeated check renders with the same seeds.
                using var cam = Camera(images[i], unitWords, 100 + i);
                scored[i] = (Smallest(everything, cam, images[i], targets[i]), Steepest(everything, cam, images[i], targets[i]));
                pairs[i] = Pairs(i, units, images, targets, everything, withoutIt, cam);
                words[i] = Words(everything, cam, images[i], units[i], unitWords, pageSets[i].Pages[0]);
            });
            var allPairs = pairs.SelectMany(p => p).ToList();
            var pages = new List<PageCheck>();
            for (int i = 0; i < units.Count; i++)
            {
                var page = pageSets[i].Pages[0];
                var mine = allPairs.Where(p => p.Seen == units[i].Position).ToList();
                // The worst pair decides, by the higher of its two rates. Named as another page in
                // 1 of 6 views gives 1 − 0.167 = 0.83; a book of one page has no pairs, and the
                // default 0 gives 1.
                double apart = 1 - mine.Select(p => Math.Max(p.NamedWithBoth, p.NamedWhenAlone)).DefaultIfEmpty(0).Max();
                pages.Add(Judge(units[i].Position, targets[i], page, scored[i].Smallest, scored[i].Steepest, apart, mine, words[i]));
            }
            return new CheckReport(source.Book.Name, pages, allPairs, words.SelectMany(w => w).ToList());
        }
        finally
        {
            // A slot is still null if the first pass stopped before reading that image.
            foreach (var m in images)
            {
                m?.Dispose();
            }
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Sorts the findings into two lists: one entry in fails is enough to fail the page, otherwise
    /// one entry in weak makes it weak. Little texture or spread can only weaken a page, as they
    /// explain a score rather than measure recognition. The reasons list the failures first.
    /// </summary>
    private static PageCheck Judge(int unit, string target, DatasetPage page, int? smallest, int? steepest, double apart, List<PairCheck> pairs, List<WordCheck> words)
    {
        double spread = Spread(page), texture = Texture(page.WorkImage, new Rect(0, 0, page.WorkImage.Width, page.WorkImage.Height));
        var fails = new List<string>();
        var weak = new List<string>();
        // Both limits below compare numbers, so a page with either score missing is failed here
        // and skips them.
        if (steepest is null || smallest is null)
        {
            fails.Add("not recognised even large and face on");
        }
        else
        {
            if (steepest < 30)
            {
                fails.Add($"lost beyond {steepest}° of tilt");
            }
            else if (steepest < 55)
            {
                weak.Add($"lost beyond {steepest}° of tilt");
            }
            if (smallest > 240)
            {
                fails.Add("must fill half the camera's view");
            }
            else if (smallest > 140)
            {
                weak.Add("must be held close");
            }
        }
        foreach (var p in pairs.Where(p => p.Verdict == Verdict.Fails))
        {
            fails.Add($"taken for page {p.Other}");
        }
        foreach (var p in pairs.Where(p => p.Verdict == Verdict.Weak))
        {
            weak.Add($"close to page {p.Other}");
        }
        if (texture < 0.35)
        {
            weak.Add("little printed detail");
        }
        if (spread < 0.5)
        {
            weak.Add("features bunched in a few places");
        }
        // Even a word picture that fails only weakens its page, so it doesn't make the whole
        // report fail.
        foreach (var w in words.Where(w => w.Verdict != Verdict.Ok))
        {
            weak.Add($"word picture {w.Word} weak");
        }
        var verdict = fails.Count > 0 ? Verdict.Fails : weak.Count > 0 ? Verdict.Weak : Verdict.Ok;
        return new PageCheck(unit, target, page.Features.Count, spread, texture, apart, smallest,
            smallest is { } h ? h * ReadingDistanceCm / Focal() : null, steepest, verdict, fails.Concat(weak).ToList());
    }

    /// <summary>The smallest tried height recognised in two of three views, with every larger one recognised too.</summary>
    private static int? Smallest(PageTracker tracker, VirtualPageCamera cam, Mat page, string target)
    {
        int? smallest = null;
        double aspect = page.Height / (double)page.Width;
        foreach (int h in Heights)
        {
            // Turns a page height in pixels into a share of the frame: the width is h / aspect.
            // For h = 320 and aspect 1.25 the page is 256 wide, and 320 × 256 / 307200 = 0.27.
            double area = h * h / aspect / (FrameWidth * FrameHeight);
            int ok = 0;
            for (int v = 0; v < 3; v++)
            {
                var pose = PlanarView.WithAreaFraction(new ViewPose(10, v * 120, (v - 1) * 8), page.Width, page.Height, cam.Intrinsics, area);
                if (Recognised(tracker, cam, pose, target, v))
                {
                    ok++;
                }
            }
            // Stopping here keeps a lucky hit at a smaller size from counting once a larger one
            // has failed.
            if (ok < 2)
            {
                break;
            }
            smallest = h;
        }
        return smallest;
    }

    /// <summary>The steepest tried tilt recognised in three of four directions, with every smaller one recognised too.</summary>
    private static int? Steepest(PageTracker tracker, VirtualPageCamera cam, Mat page, string target)
    {
        int? steepest = null;
        foreach (int tilt in Tilts)
        {
            int ok = 0;
            for (int v = 0; v < 4; v++)
            {
                // The area stays at 0.3 of the frame for each tilt, so that steepness is tested
                // apart from size. The four tilt axes are 10, 55, 100 and 145 degrees.
                var pose = PlanarView.WithAreaFraction(new ViewPose(tilt, (v * 45) + 10, 5), page.Width, page.Height, cam.Intrinsics, 0.3);
                if (Recognised(tracker, cam, pose, target, v))
                {
                    ok++;
                }
            }
            if (ok < 3)
            {
                break;
            }
            steepest = tilt;
        }
        return steepest;
    }

    /// <summary>
    /// Compares page i with each other page in two ways: how often its views are named as that
    /// page, and how the tracker follows a turn from that page to it. The result has one entry per
    /// other page, in book order, with page i as Seen.
    /// </summary>
    private static List<PairCheck> Pairs(int i, IReadOnlyList<UnitSource> units, Mat[] images, string[] targets, PageTracker everything, PageTracker withoutIt, VirtualPageCamera cam)
    {
        var page = images[i];
        var withBoth = new int[units.Count];
        var alone = new int[units.Count];
        using var frame = new Mat();
        for (int v = 0; v < LookAlikeViews.Length; v++)
        {
            var (tilt, axis, area) = LookAlikeViews[v];
            cam.SetPose(0, PlanarView.WithAreaFraction(new ViewPose(tilt, axis, 4), page.Width, page.Height, cam.Intrinsics, area));
            cam.Render(v, frame);
            // Both trackers get the same rendered frame, so a difference between their counts
            // comes from the registered datasets and not from the noise.
            foreach (var (tracker, counts) in new[] { (everything, withBoth), (withoutIt, alone) })
            {
                tracker.Reset();
                var r = tracker.Process(frame);
                for (int j = 0; j < units.Count; j++)
                {
                    // A view adds at most one to a page's count, which keeps the rates within 0 to
                    // 1. Word regions don't count here, only whole pages.
                    if (j != i && r.Targets.Any(o => o.Target.Kind == TargetKind.Image && o.Target.Name == targets[j]))
                    {
                        counts[j]++;
                    }
                }
            }
        }
        var list = new List<PairCheck>();
        for (int j = 0; j < units.Count; j++)
        {
            if (j == i)
            {
                continue;
            }
            var (turn, old) = Turn(everything, images[j], page, targets[j], targets[i]);
            // One wrong name in six with the full book registered already fails the pair, while
            // with the page left out it takes three, and one or two make it weak. A turn named on
            // frame 4 or 5, or an old page lingering for 4 to 10 frames, is weak too.
            double both = withBoth[j] / (double)LookAlikeViews.Length, lone = alone[j] / (double)LookAlikeViews.Length;
            // A reader's camera must name the new page within five frames of a turn and drop the old one within ten.
            var verdict = both > 0 || lone >= 0.5 || turn is null || turn > 5 || old > 10 ? Verdict.Fails
                : lone > 0 || old > 3 || turn > 3 ? Verdict.Weak : Verdict.Ok;
            list.Add(new PairCheck(units[i].Position, units[j].Position, both, lone, turn, old, verdict));
        }
        return list;
    }

    /// <summary>The stream path over a turn from one page to the next, lying where it lay: frames until the new one is named, and frames the old one still is.</summary>
    private static (int? Named, int OldFrames) Turn(PageTracker tracker, Mat from, Mat to, string fromTarget, string toTarget)
    {
        // Frames 0 to 9 show the old page and 10 to 29 the new one, so both results can reach at
        // most 20.
        const int turnAt = 10, frames = 30;
        using var cam = new VirtualPageCamera(FrameWidth, FrameHeight, seed: 7);
        var pose = PlanarView.WithAreaFraction(new ViewPose(20, 40, 5), to.Width, to.Height, cam.Intrinsics, 0.3);
        // A slow drift of a few pixels, like a hand-held camera's; both pages follow it, so only
        // the print changes at the turn.
        ViewPose At(long f) => pose with { OffsetX = 3 * Math.Sin(f * 0.2), OffsetY = 2 * Math.Cos(f * 0.15) };
        cam.AddPage(from, f => f < turnAt ? At(f) : null);
        cam.AddPage(to, f => f >= turnAt ? At(f) : null);
        cam.Conditions = Webcam;
        // The only reset: the frames after it form one stream, because what the tracker remembers
        // of the old page is the thing measured.
        tracker.Reset();
        using var frame = new Mat();
        int? named = null;
        int old = 0;
        for (int f = 0; f < frames; f++)
        {
            cam.Render(f, frame);
            var r = tracker.Process(frame);
            if (f < turnAt)
            {
                continue;
            }
            if (named is null && r.Targets.Any(o => o.Target.Name == toTarget))
            {
                // Counts from 1: named on the first frame of the new page, frame 10, gives 1.
                named = f - turnAt + 1;
            }
            // Counts the frames in which the old name appears, whether or not they follow each
            // other, even after the new page is named.
            if (r.Targets.Any(o => o.Target.Name == fromTarget))
            {
                old++;
            }
        }
        return (named, old);
    }

    /// <summary>
    /// Scores each word picture by rendering it in close-up and comparing where the tracker puts it
    /// with where the camera drew it. The words must be the same list, in the same order, that
    /// Camera was given, since the true regions are looked up by index.
    /// </summary>
    private static List<WordCheck> Words(PageTracker tracker, VirtualPageCamera cam, Mat page, UnitSource unit, List<WordSource> words, DatasetPage reference)
    {
        var list = new List<WordCheck>();
        using var frame = new Mat();
        double s = reference.WorkScale;
        for (int j = 0; j < words.Count; j++)
        {
            var w = words[j];
            var box = w.Box;
            string target = Naming.WordTarget(unit.Position, w.Id);
            int ok = 0;
            const int views = 2;
            for (int v = 0; v < views; v++)
            {
                // The camera brought close to the picture: the page half as large again as the frame, the picture at its centre.
                var pose = PlanarView.WithAreaFraction(new ViewPose(v * 30, 90, 3), page.Width, page.Height, cam.Intrinsics, CloseUpArea);
                var c = PlanarView.PageToFrame(page.Width, page.Height, pose, cam.Intrinsics).Map(box.X + (box.Width / 2.0), box.Y + (box.Height / 2.0));
                // Shifts the page by the picture's distance from the frame's centre. A picture
                // centred at (400, 200) is 80 right of and 40 above (320, 240), so the offsets
                // change by −80 and +40.
                pose = pose with { OffsetX = pose.OffsetX - (c.X - (FrameWidth / 2.0)), OffsetY = pose.OffsetY - (c.Y - (FrameHeight / 2.0)) };
                cam.SetPose(0, pose);
                cam.Render(50 + v, frame);
                tracker.Reset();
                var r = tracker.Process(frame);
                var truth = cam.Truth[0].Regions[j];
                var o = r.Targets.FirstOrDefault(x => x.Target.Kind == TargetKind.Region && x.Target.Name == target);
                // The allowed error grows with the region: 3% of its diagonal, but at least 3
                // pixels. A diagonal of 200 pixels allows 6; below 100 the floor applies.
                if (o is not null && Quad.MeanCornerError(o.Corners, truth) <= Math.Max(3, 0.03 * truth[0].DistanceTo(truth[2])))
                {
                    ok++;
                }
            }
            // Features and texture are measured in the working image, so the box is scaled to it,
            // and kept at least one pixel wide and high.
            var work = new Rect((int)(box.X * s), (int)(box.Y * s), Math.Max(1, (int)(box.Width * s)), Math.Max(1, (int)(box.Height * s)));
            int features = 0;
            for (int k = 0; k < reference.Features.Count; k++)
            {
                if (work.Contains(new Point((int)reference.Features.X[k], (int)reference.Features.Y[k])))
                {
                    features++;
                }
            }
            double texture = Texture(reference.WorkImage, work);
            double closeUp = ok / (double)views;
            // With two views the share is 0, 0.5 or 1: none placed right fails, one is weak, and
            // both are good unless the print has little detail.
            var verdict = closeUp == 0 ? Verdict.Fails : closeUp < 1 || texture < 0.2 ? Verdict.Weak : Verdict.Ok;
            list.Add(new WordCheck(unit.Position, w.Id, target, features, texture, closeUp, verdict));
        }
        return list;
    }

    /// <summary>
    /// Judges a single view from a fresh start: exactly one page must be named, it must be the
    /// right one, and its corners must lie within 2% of the page's diagonal, or 3 pixels if that is
    /// more. A second page named beside the right one counts as a miss.
    /// </summary>
    private static bool Recognised(PageTracker tracker, VirtualPageCamera cam, ViewPose pose, string target, int seed)
    {
        using var frame = new Mat();
        cam.SetPose(0, pose);
        cam.Render(seed, frame);
        tracker.Reset();
        var r = tracker.Process(frame);
        var truth = cam.Truth[0].Corners;
        var pages = r.Targets.Where(o => o.Target.Kind == TargetKind.Image).ToList();
        return pages.Count == 1 && pages[0].Target.Name == target &&
            Quad.MeanCornerError(pages[0].Corners, truth) <= Math.Max(3, 0.02 * truth[0].DistanceTo(truth[2]));
    }

    private static VirtualPageCamera Camera(Mat page, List<WordSource> words, int seed)
    {
        var cam = new VirtualPageCamera(FrameWidth, FrameHeight, seed);
        cam.AddPage(page, null, words.Select(w => new Rect2d(w.Box.X, w.Box.Y, w.Box.Width, w.Box.Height)));
        cam.Conditions = Webcam;
        return cam;
    }

    /// <summary>Share of a 4×6 grid over the page whose cells hold a fair share of its features.</summary>
    internal static double Spread(DatasetPage page)
    {
        const int cols = 4, rows = 6;
        var counts = new int[cols * rows];
        int w = page.WorkImage.Width, h = page.WorkImage.Height;
        var f = page.Features;
        for (int k = 0; k < f.Count; k++)
        {
            // The clamp keeps a feature lying on the right or bottom edge in the last cell instead
            // of outside the array.
            int cx = Math.Clamp((int)(f.X[k] * cols / w), 0, cols - 1), cy = Math.Clamp((int)(f.Y[k] * rows / h), 0, rows - 1);
            counts[(cy * cols) + cx]++;
        }
        // A cell counts if it holds a quarter of the average, and at least 3. With 960 features
        // the average is 40 and the limit 10; up to 288 features the limit stays 3.
        double fair = Math.Max(3, 0.25 * f.Count / (cols * rows));
        return counts.Count(c => c >= fair) / (double)counts.Length;
    }

    /// <summary>Share of 16-pixel blocks (of the working image) whose grey levels vary by more than print noise.</summary>
    internal static double Texture(Mat workGray, Rect region)
    {
        region &= new Rect(0, 0, workGray.Width, workGray.Height);
        const int b = 16;
        int total = 0, detailed = 0;
        // Only whole blocks are measured: a 40 × 40 region gives four, and the 8 pixels left over
        // on each side are ignored. A region under 16 pixels either way has no block and scores 0.
        for (int y = region.Y; y + b <= region.Bottom; y += b)
        {
            for (int x = region.X; x + b <= region.Right; x += b)
            {
                using var block = new Mat(workGray, new Rect(x, y, b, b));
                Cv2.MeanStdDev(block, out _, out var sd);
                total++;
                if (sd.Val0 >= 8)
                {
                    detailed++;
                }
            }
        }
        return total == 0 ? 0 : detailed / (double)total;
    }

    /// <summary>
    /// The focal length in pixels from the horizontal field of view; dividing by 360 instead of 180
    /// halves the angle. At 60° it is 320 / tan 30° ≈ 554, so a page 140 pixels tall at 40 cm is
    /// 140 × 40 / 554 ≈ 10.1 cm.
    /// </summary>
    private static double Focal() => FrameWidth * 0.5 / Math.Tan(CameraIntrinsics.DefaultHorizontalFieldOfViewDegrees * Math.PI / 360);

    private static DatasetContent Load(string xml) =>
        DatasetReader.TryLoad(xml, out var content, out string error) ? content! : throw new InvalidDataException($"{xml}: {error}");
}
