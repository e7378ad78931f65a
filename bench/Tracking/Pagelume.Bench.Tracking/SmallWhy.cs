/*
 * Examines recognition on rendered frames whose true page corners are known, and returns Markdown
 * table rows. Run extracts features itself, queries the index and follows each feature through
 * ever stricter tests, so a drop between two columns shows where matches are lost. Cost instead
 * calls the detector's own passes and compares their processor time. Both build the page set from
 * the same library and go through the requested conditions in order.
 */
using OpenCvSharp;
using Pagelume.HandHeld;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Bench.Tracking;

/// <summary>
/// Small held pages, for tuning: where their matches go (frame features on the page, index matches
/// to the right page and at the right place), and what each detection pass costs.
/// </summary>
internal static class SmallWhy
{
    public static IEnumerable<string> Run(string conditions)
    {
        using var lib = PageLibrary.Load();
        var set = PageSet.Build(lib.Datasets);
        var s = new RecognitionSettings();
        var heap = new SearchHeap();
        using var det = new PageDetector(s);
        var lines = new List<string>
        {
            "| sequence | frame | page px tall | pass | features | on page | matched (any page) | right page | right place |",
            "|---|---|---|---|---|---|---|---|---|",
        };
        // Each extractor is paired below with its own index and ratio: the full feature count with
        // the main index, and the two-level one with the small-view index.
        using var first = new OrbExtractor(s.FrameFeatures, s.FastThreshold);
        using var close = new OrbExtractor(PageDetector.CloseFeatures, s.FastThreshold, levels: 2);
        var passes = new (string Name, OrbExtractor Orb, BinaryIndex Index, double Ratio)[]
        {
            ("first", first, set.Index!, s.Ratio),
            ("close", close, set.SmallIndex!, 0.8),
        };
        foreach (var c in conditions.Split(',').Select(Enum.Parse<HandHeldCondition>))
        {
            foreach (var seq in HandHeldSets.For(c, lib))
            {
                // Frames 0, 15, 30 and so on, enough for a sample since every feature is queried
                // singly.
                foreach (var f in seq.Frames().Where(f => f.Index % 15 == 0))
                {
                    using var img = f.Decode();
                    using var gray = new Mat();
                    Cv2.CvtColor(img, gray, ColorConversionCodes.BGR2GRAY);
                    // Only the first page of the frame is followed; features on another page count
                    // as off the page.
                    var truth = f.Pages[0];
                    // The position in the set is kept because the index reports a match's owner as
                    // such a position.
                    int slot = set.Pages.ToList().FindIndex(p => p.Targets.Any(t => t.Name == truth.Page.TargetName));
                    if (slot < 0)
                    {
                        continue;
                    }
                    var work = set.Pages[slot].Page.WorkImage;
                    // Maps work-image coordinates to frame pixels at the true pose, so an index
                    // entry's position can be compared with where the feature was seen.
                    Homography.TryFromRectToQuad(work.Width, work.Height, truth.Corners, out var h);
                    var quad = truth.Corners.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
                    // The longer of the two sides joining corners 0–3 and 1–2, so a tilted page is
                    // measured at its nearer edge.
                    double tall = Math.Max(Dist(truth.Corners[0], truth.Corners[3]), Dist(truth.Corners[1], truth.Corners[2]));
                    foreach (var (name, orb, index, ratio) in passes)
                    {
                        int leaves = det.LeavesFor(index);
                        int n = orb.Extract(gray, null, out var pts, out var desc);
                        int on = 0, matched = 0, right = 0, place = 0;
                        for (int i = 0; i < n; i++)
                        {
                            // The test gives -1 outside, 0 on the edge and 1 inside, so edge
                            // points stay in.
                            if (Cv2.PointPolygonTest(quad, pts[i], false) < 0)
                            {
                                continue;
                            }
                            on++;
                            // Descriptors lie end to end in one array, so feature i starts at i
                            // times the words per descriptor.
                            var m = index.Query(desc, i * PageFeatures.WordsPerDescriptor, leaves, s.DistinctRadius, heap);
                            // A match needs an entry, a distance within the limit and a clear lead
                            // over the second best. At ratio 0.8 with a second distance of 50, a
                            // best of 39 passes and 40 is refused.
                            if (m.Entry < 0 || m.Distance > s.MaxHamming || m.Distance >= ratio * m.SecondDistance)
                            {
                                continue;
                            }
                            matched++;
                            if (index.Owner(m.Entry) != slot)
                            {
                                continue;
                            }
                            right++;
                            var q = h.Map(index.X(m.Entry), index.Y(m.Entry));
                            // Right place means under 4 frame pixels from the true position: an
                            // offset of (2, 3) is about 3.6 and counts, (4, 0) does not.
                            place += Dist(q, new Point2d(pts[i].X, pts[i].Y)) < 4 ? 1 : 0;
                        }
                        // The counts are nested, so each from features to right place is at most
                        // the one before it.
                        lines.Add($"| {seq.Name} | {f.Index} | {tall:F0} | {name} | {n} | {on} | {matched} | {right} | {place} |");
                    }
                }
            }
        }
        return lines;
    }

    /// <summary>CPU time of each detection pass on every 5th frame of some conditions.</summary>
    public static IEnumerable<string> Cost(string conditions)
    {
        using var lib = PageLibrary.Load();
        var set = PageSet.Build(lib.Datasets);
        using var det = new PageDetector(new RecognitionSettings());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The views are built here only to be timed, as a wall-clock mean per page, apart from the
        // detection figures below.
        foreach (var p in set.Pages)
        {
            ReferenceViews.SmallViews(p.Page.WorkImage);
        }
        Console.Error.WriteLine($"small views: {sw.Elapsed.TotalMilliseconds / set.Pages.Count:F1} ms a page, one thread");
        var lines = new List<string> { "| condition | frames | first pass ms | close look ms | half-size pass ms | found by the first | found by the close look |", "|---|---|---|---|---|---|---|" };
        foreach (var c in conditions.Split(',').Select(Enum.Parse<HandHeldCondition>))
        {
            var main = new List<double>();
            var close = new List<double>();
            var smaller = new List<double>();
            int mainFound = 0, closeFound = 0;
            foreach (var seq in HandHeldSets.For(c, lib))
            {
                foreach (var f in seq.Frames().Where(f => f.Index % 5 == 0))
                {
                    using var img = f.Decode();
                    using var gray = new Mat();
                    Cv2.CvtColor(img, gray, ColorConversionCodes.BGR2GRAY);
                    // Four readings around three back-to-back calls, so each pass is charged the
                    // difference between its neighbours; decoding and grey conversion stay
                    // outside.
                    var t0 = ProcessorMs();
                    // Counts a frame when the pass returns any page at all; the result is not
                    // compared with the truth.
                    mainFound += det.Detect(gray, set).Count > 0 ? 1 : 0;
                    var t1 = ProcessorMs();
                    // Runs whether or not the first pass found something, so both averages cover
                    // the same frames.
                    closeFound += det.DetectClose(gray, set).Count > 0 ? 1 : 0;
                    var t2 = ProcessorMs();
                    det.DetectSmaller(gray, set, null, 2);
                    var t3 = ProcessorMs();
                    main.Add(t1 - t0);
                    close.Add(t2 - t1);
                    smaller.Add(t3 - t2);
                }
            }
            lines.Add($"| {c} | {main.Count} | {main.Average():F1} | {close.Average():F1} | {smaller.Average():F1} | {mainFound} | {closeFound} |");
            // Echoes the row just added as progress, since the table itself is printed only when
            // the whole report is done.
            Console.Error.WriteLine(lines[^1]);
        }
        return lines;
    }

    /// <summary>
    /// Processor time of the whole process, all threads included, so waiting is left out but work
    /// on other threads is counted.
    /// </summary>
    private static double ProcessorMs() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private static double Dist(Point2d a, Point2d b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
