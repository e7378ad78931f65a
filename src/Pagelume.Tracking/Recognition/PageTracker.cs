using OpenCvSharp;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// Recognition and tracking over a stream of frames. Pages are found by <see cref="PageDetector"/>,
/// then followed from frame to frame by optical flow on their reference corners, re-aligned with the
/// reference every frame so nothing drifts, and lost when they leave the view. Detection keeps running
/// every few frames for pages that enter later. Region targets take their corners from their page.
/// Not thread-safe: one thread calls it.
/// </summary>
public sealed class PageTracker : IDisposable
{
    private readonly RecognitionSettings settings;
    private readonly PageDetector detector;
    private const double MaxSharedFraction = 0.3;
    private readonly List<TrackedPage> tracked = new();

    /// <summary>Pages lost from view lately, where each was last held still: where a hand brings it back.</summary>
    private readonly List<(int Slot, Homography Still, long Lost)> recent = new();
    private PageSet set = PageSet.Empty;
    private Mat? previous;
    private Mat? previousFlow;
    private long frame;

    /// <summary>Searches in a row, with nothing followed, that found nothing.</summary>
    private int fruitless;

    public PageTracker(RecognitionSettings? settings = null)
    {
        this.settings = settings ?? new RecognitionSettings();
        detector = new PageDetector(this.settings);
    }

    /// <summary>Camera intrinsics for poses; null: from the default field of view at the frame's size.</summary>
    public CameraIntrinsics? Intrinsics { get; set; }

    public int ActivePageCount => set.Pages.Count;

    public int TrackedPageCount => tracked.Count;

    /// <summary>Makes these datasets' targets the recognised ones. Pages still active stay tracked.</summary>
    public void SetDatasets(IEnumerable<DatasetContent> datasets)
    {
        var next = PageSet.Build(datasets, settings);
        foreach (var p in next.Pages)
        {
            // Prepared here, on the tracker's thread, rather than in the middle of a frame.
            _ = p.Page.Reference;
        }
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            int slot = next.Find(t.Page.Page.ContentHash, t.Page.Page.Width, t.Page.Page.Height);
            if (slot < 0)
            {
                tracked.RemoveAt(i);
                continue;
            }
            t.Slot = slot;
            t.Page = next.Pages[slot];
        }
        recent.Clear();
        fruitless = 0;
        set = next;
    }

    /// <summary>Forgets every tracked page and the previous frame.</summary>
    public void Reset()
    {
        tracked.Clear();
        recent.Clear();
        fruitless = 0;
        if (!ReferenceEquals(previousFlow, previous))
        {
            previousFlow?.Dispose();
        }
        previousFlow = null;
        previous?.Dispose();
        previous = null;
    }

    /// <summary>Detects in this frame alone, without tracking state.</summary>
    public TrackingResult DetectOnly(Mat frameImage)
    {
        using var gray = ToGray(frameImage);
        var pages = new List<TrackedPage>();
        using var seen = ForDetection(gray);
        var found = detector.Detect(seen, set);
        foreach (var d in found.Count > 0 ? found : detector.DetectClose(gray, set))
        {
            var tp = new TrackedPage(set.Pages[d.Page], d.Page, d.WorkToFrame, settings.SmoothingRange);
            tp.Content = ContentCheck.Score(gray, tp.Page, tp.H);
            // One frame has nothing better to go on: a page is named unless its own content disagrees,
            // or enough of it is seen and it does not agree; a look-alike of another page is not.
            if (tp.Content.Verdict == ContentVerdict.Disagrees || (tp.Content.Verdict == ContentVerdict.Unknown && tp.Content.Compared >= ContentCheck.MinCompared))
            {
                continue;
            }
            if (!pages.Any(p => Overlap(p, tp)))
            {
                pages.Add(tp);
            }
        }
        return new TrackingResult(frame++, gray.Width, gray.Height, Observe(pages, gray.Width, gray.Height, smooth: false), true);
    }

    /// <summary>Tracks the pages already found into this frame and looks for new ones.</summary>
    public TrackingResult Process(Mat frameImage)
    {
        var gray = ToGray(frameImage);
        if (previous is not null && (previous.Size() != gray.Size()))
        {
            Reset();
        }
        // Flow only predicts (alignment refines), so large frames are followed at half size.
        double flowScale = gray.Width > 960 ? 0.5 : 1.0;
        var flow = gray;
        if (flowScale < 1)
        {
            flow = new Mat();
            Cv2.PyrDown(gray, flow);
        }
        if (previous is not null && previousFlow is not null && tracked.Count > 0)
        {
            TrackInto(previousFlow, flow, gray, flowScale);
        }
        bool dropped = CheckContent(gray);
        bool detect = tracked.Count == 0 || dropped || frame % Math.Max(1, settings.DetectEveryWhileTracking) == 0;
        // A view that has not changed since searches found nothing in it holds nothing new: it is
        // searched again only every few frames, until something moves in it.
        if (tracked.Count == 0 && fruitless >= FruitlessSearches && frame % FruitlessEvery != 0 && previous is not null && !Moving(previous, gray))
        {
            detect = false;
        }
        if (detect && tracked.Count < set.Pages.Count)
        {
            var exclude = tracked.Select(t => t.Slot).ToHashSet();
            using var seen = ForDetection(gray);
            if (!dropped)
            {
                HideFollowed(seen);
            }
            var found = detector.Detect(seen, set, exclude);
            if (found.Count == 0 && tracked.Count == 0 && settings.SmearSearch && previous is not null)
            {
                if (Moving(previous, gray))
                {
                    // Nothing found and nothing followed while the view moves: perhaps a page swept in,
                    // smeared by the exposure. Every other frame looks across, the others in turn along
                    // the remaining directions.
                    int turn = (int)(frame % 6);
                    double angle = turn % 2 == 0 ? 0 : SmearDirections[turn / 2];
                    found = detector.DetectSmeared(gray, set, exclude, angle * Math.PI / 180, SmearSqueeze);
                }
                else if (frame % 2 == 0)
                {
                    // A still view with nothing found: perhaps a page out of focus, whose features
                    // come back at half the size.
                    found = detector.DetectSmaller(gray, set, exclude, 2);
                }
                else if (frame % 4 == 1)
                {
                    // Or a page held far away, which a closer look at the finest scales finds.
                    found = detector.DetectClose(gray, set, exclude);
                }
            }
            else if (found.Count == 0 && tracked.Count == 0 && previous is null)
            {
                // The first frame, whose motion is not known yet: the close look too.
                found = detector.DetectClose(gray, set, exclude);
            }
            if (found.Count == 0 && tracked.Count == 0)
            {
                found = Returning(gray);
            }
            foreach (var d in found)
            {
                var tp = new TrackedPage(set.Pages[d.Page], d.Page, d.WorkToFrame, settings.SmoothingRange);
                if (Visible(tp, gray.Width, gray.Height) < settings.MinVisibleFraction)
                {
                    continue;
                }
                tp.Content = ContentCheck.Score(gray, tp.Page, tp.H);
                if (tp.Content.Verdict != ContentVerdict.Agrees)
                {
                    continue;
                }
                // Two sheets of paper cannot lie in the same place: the page followed there gives way
                // only to one whose own content agrees better (the page was turned to the next one).
                var covered = tracked.Where(t => Overlap(t, tp)).ToList();
                if (covered.Any(t => t.Content.Verdict == ContentVerdict.Agrees && t.Content.Mean + ReplaceMargin > tp.Content.Mean))
                {
                    continue;
                }
                foreach (var t in covered)
                {
                    tracked.Remove(t);
                }
                tracked.Add(tp);
            }
        }
        if (detect)
        {
            // A page just dropped (turned, covered) may show its successor in a moment.
            fruitless = tracked.Count > 0 || dropped ? 0 : fruitless + 1;
        }
        foreach (var t in tracked)
        {
            RefreshPoints(t, gray.Width, gray.Height);
        }
        var result = new TrackingResult(frame++, gray.Width, gray.Height, Observe(tracked.Where(t => !t.Hidden).ToList(), gray.Width, gray.Height, settings.Smoothing), detect);
        if (!ReferenceEquals(previousFlow, previous))
        {
            previousFlow?.Dispose();
        }
        previous?.Dispose();
        previous = gray;
        previousFlow = flow;
        return result;
    }

    /// <summary>
    /// A page that left the view lately, back where it was last held: aligned from that pose, it is
    /// found while it still moves too fast for its features.
    /// </summary>
    private List<PageDetection> Returning(Mat gray)
    {
        recent.RemoveAll(r => frame - r.Lost > settings.ReturnFrames);
        var found = new List<PageDetection>();
        foreach (var (slot, rest, _) in recent.AsEnumerable().Reverse().Take(2))
        {
            var page = set.Pages[slot].Page;
            if (PageAligner.TryAlign(gray, page.Reference, rest, 2, out var h, out _) &&
                PageDetector.Plausible(h, page.WorkImage.Width, page.WorkImage.Height, gray.Width, gray.Height) &&
                Quad.VisibleFraction(h.MapRect(0, 0, page.WorkImage.Width, page.WorkImage.Height), gray.Width, gray.Height) >= 0.5)
            {
                found.Add(new PageDetection(slot, h, 0));
            }
        }
        return found;
    }

    /// <summary>
    /// The frame as detection should see it: where glare burns out part of the view, auto-exposure
    /// darkens the rest and leaves the page's print faint, so local contrast is evened out first.
    /// A copy; the caller disposes it.
    /// </summary>
    private static Mat ForDetection(Mat gray)
    {
        using var burnt = new Mat();
        Cv2.Threshold(gray, burnt, BurntOut - 1, 255, ThresholdTypes.Binary);
        if (Cv2.CountNonZero(burnt) < GlareShare * gray.Total())
        {
            return gray.Clone();
        }
        using var clahe = Cv2.CreateCLAHE(2.0, new Size(8, 8));
        var even = new Mat();
        clahe.Apply(gray, even);
        return even;
    }

    /// <summary>
    /// Looking for new pages while others are followed, the followed pages whose own content agrees
    /// are blanked out: no other page can lie there, and their features would only vote for their
    /// look-alikes, each of which would cost a verification to refuse.
    /// </summary>
    private void HideFollowed(Mat seen)
    {
        foreach (var t in tracked)
        {
            if (t.Content.Verdict != ContentVerdict.Agrees || t.Hidden)
            {
                continue;
            }
            var q = QuadOf(t);
            if (q.Any(p => !double.IsFinite(p.X) || !double.IsFinite(p.Y) || Math.Abs(p.X) > 1e5 || Math.Abs(p.Y) > 1e5))
            {
                continue;
            }
            Cv2.FillConvexPoly(seen, q.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(128));
        }
    }

    /// <summary>Grey level from which a pixel counts as burnt out.</summary>
    private const int BurntOut = 250;

    /// <summary>Share of the frame burnt out from which it counts as glared.</summary>
    private const double GlareShare = 0.005;

    /// <summary>Whether the view changed much since the last frame: only then can anything in it be smeared.</summary>
    private static bool Moving(Mat before, Mat now)
    {
        using var a = new Mat();
        using var b = new Mat();
        var size = new Size(80, Math.Max(8, 80 * now.Height / Math.Max(1, now.Width)));
        Cv2.Resize(before, a, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(now, b, size, 0, 0, InterpolationFlags.Area);
        Cv2.Absdiff(a, b, a);
        return Cv2.Mean(a).Val0 > MovingDifference;
    }

    /// <summary>
    /// Every followed page's own content, checked where it was followed to: pages of one book share
    /// border, title and layout, which keep a turned page's flow and alignment agreeing, so only its
    /// own content tells that it has gone. True when a page was dropped.
    /// </summary>
    private bool CheckContent(Mat gray)
    {
        bool dropped = false;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            var corners = QuadOf(t);
            double now = t.LastCorners is null ? 0 : Quad.MeanCornerError(corners, t.LastCorners);
            // The slower of this frame's and the last frame's motion: a turned page's new content
            // can jerk its pose for one frame, which is no smear.
            double speed = Math.Min(now, t.Speed);
            t.Speed = now;
            t.LastCorners = corners;
            // Many pages in view (a table of pages, not a book being read) share the checks: each is
            // checked every few frames, in turn.
            int every = tracked.Count <= 2 ? 1 : Math.Max(1, settings.ContentCheckEvery);
            if (t.Status == TrackableStatus.Detected || ((frame + t.Slot) % every) != 0)
            {
                continue;
            }
            var score = ContentCheck.Score(gray, t.Page, t.H);
            // A page moving fast is smeared by the exposure: disagreeing then proves nothing.
            if (score.Verdict == ContentVerdict.Disagrees && speed > settings.ContentFastMotion)
            {
                score = score with { Verdict = ContentVerdict.Unknown };
            }
            t.Content = score;
            // Seen well but agreeing only middling: perhaps the next page of the book. It is not
            // named while in doubt, and detection looks at once for the page that may be there.
            bool doubt = score.Verdict == ContentVerdict.Unknown && score.Compared >= ContentCheck.MinToDoubt &&
                (score.Mean < ContentCheck.MeanToKeep || score.Contradicting > ContentCheck.MaxContradicting);
            if (score.Verdict == ContentVerdict.Agrees && now < RestSpeed && Visible(t, gray.Width, gray.Height) >= 0.9)
            {
                t.RestH = t.H;
            }
            t.Doubts = doubt ? t.Doubts + 1 : score.Verdict == ContentVerdict.Agrees ? 0 : t.Doubts;
            t.Hidden = doubt;
            if (score.Verdict == ContentVerdict.Disagrees || t.Doubts > settings.DoubtFrames)
            {
                tracked.RemoveAt(i);
                dropped = true;
            }
            else if (doubt)
            {
                dropped = true;
            }
        }
        return dropped;
    }

    private void TrackInto(Mat prev, Mat cur, Mat curFull, double flowScale)
    {
        // One optical-flow call for the points of every tracked page.
        var all = tracked.SelectMany(t => t.FramePoints).Select(p => new Point2f((float)(p.X * flowScale), (float)(p.Y * flowScale))).ToArray();
        byte[] status = Array.Empty<byte>();
        Point2f[] next = Array.Empty<Point2f>();
        if (all.Length > 0)
        {
            // A hand sweeping the page moves it much the same from frame to frame: flow starts
            // where the last frame's motion would take each point, so fast sweeps stay in its reach.
            next = tracked.SelectMany(Predicted).Select(p => new Point2f((float)(p.X * flowScale), (float)(p.Y * flowScale))).ToArray();
            Cv2.CalcOpticalFlowPyrLK(prev, cur, all, ref next, out status, out _, new Size(15, 15), 3,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.05), OpticalFlowFlags.UseInitialFlow, 1e-4);
        }
        foreach (var t in tracked)
        {
            t.Motion = t.PreviousH is { } before ? t.H * before.Inverse() : null;
            t.PreviousH = t.H;
        }
        int at = 0;
        var keep = new List<TrackedPage>();
        foreach (var t in tracked)
        {
            int n = t.FramePoints.Length;
            bool ok = Step(t, curFull, t.RefPoints, next.AsSpan(at, n), status.AsSpan(at, n), 1 / flowScale);
            at += n;
            if (ok)
            {
                keep.Add(t);
            }
            else if (t.RestH is { } rest)
            {
                recent.RemoveAll(r => r.Slot == t.Slot);
                recent.Add((t.Slot, rest, frame));
            }
        }
        tracked.Clear();
        tracked.AddRange(keep);
    }

    /// <summary>Where the page's points would be if it moved again as it did between the last two frames.</summary>
    private static IEnumerable<Point2f> Predicted(TrackedPage t)
    {
        if (t.PreviousH is not { } before)
        {
            return t.FramePoints;
        }
        var motion = t.H * before.Inverse();
        var next = t.RefPoints.Select(p => (motion * t.H).Map(p)).ToArray();
        double moved = 0;
        for (int i = 0; i < next.Length; i++)
        {
            moved += Math.Abs(next[i].X - t.FramePoints[i].X) + Math.Abs(next[i].Y - t.FramePoints[i].Y);
        }
        // A page held still keeps its points: its jitter is not extrapolated.
        return next.Length == 0 || moved / next.Length < 2 || next.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)) ? t.FramePoints : next;
    }

    /// <summary>One page's new homography; false when the page is lost.</summary>
    private bool Step(TrackedPage t, Mat cur, Point2f[] refPts, ReadOnlySpan<Point2f> next, ReadOnlySpan<byte> status, double up)
    {
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        for (int i = 0; i < refPts.Length; i++)
        {
            if (status[i] != 0)
            {
                src.Add(new Point2d(refPts[i].X, refPts[i].Y));
                dst.Add(new Point2d(next[i].X * up, next[i].Y * up));
            }
        }
        var work = t.Page.Page.WorkImage;
        bool predicted = false, clean = false;
        var h = t.H;
        // Without flow (a smear too long for it), the page is taken on as it last moved.
        if (t.Motion is { } motion && (motion * t.H) is var ahead && PageDetector.Plausible(ahead, work.Width, work.Height, cur.Width, cur.Height))
        {
            h = ahead;
        }
        if (src.Count >= 8)
        {
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 3.0, mask, 500, 0.995);
            int inliers = Cv2.CountNonZero(mask);
            if (Homography.TryFromMat(hm, out var hp) && inliers >= Math.Max(8, src.Count / 3) &&
                PageDetector.Plausible(hp, work.Width, work.Height, cur.Width, cur.Height))
            {
                h = hp;
                predicted = true;
                clean = inliers >= 0.85 * refPts.Length;
            }
        }
        // A clean flow estimate right after an alignment needs no new one; the next frame's will come.
        if (clean && t.SinceAligned + 1 < settings.AlignEvery)
        {
            t.H = h;
            if (Visible(t, cur.Width, cur.Height) < settings.MinVisibleFraction)
            {
                return false;
            }
            t.SinceAligned++;
            t.Misses = 0;
            t.Status = Visible(t, cur.Width, cur.Height) < 0.75 ? TrackableStatus.ExtendedTracked : TrackableStatus.Tracked;
            return true;
        }
        bool aligned = PageAligner.TryAlign(cur, t.Page.Page.Reference, h, 1, out var ha, out _, settings.TrackingAlignCoarser) &&
            PageDetector.Plausible(ha, work.Width, work.Height, cur.Width, cur.Height);
        if (aligned)
        {
            h = ha;
        }
        if (aligned || predicted)
        {
            t.H = h;
            double visible = Visible(t, cur.Width, cur.Height);
            if (visible < settings.MinVisibleFraction)
            {
                return false;
            }
        }
        if (aligned)
        {
            t.SinceAligned = 0;
            t.Misses = 0;
            t.Status = Visible(t, cur.Width, cur.Height) < 0.75 ? TrackableStatus.ExtendedTracked : TrackableStatus.Tracked;
            return true;
        }
        // Flow alone can follow a blank desk: without the reference agreeing, the pose is only coasting.
        t.H = h;
        t.Misses++;
        t.Status = TrackableStatus.Limited;
        return t.Misses <= settings.CoastFrames;
    }

    /// <summary>Searches in a row finding nothing after which an unchanged view is searched only every <see cref="FruitlessEvery"/> frames.</summary>
    private const int FruitlessSearches = 6;

    private const int FruitlessEvery = 3;

    /// <summary>Directions (degrees from the frame's x axis) a smeared page is looked for along, besides across.</summary>
    private static readonly double[] SmearDirections = { 90, 45, 135 };

    /// <summary>Corner speed (pixels a frame) under which a page counts as held still.</summary>
    private const double RestSpeed = 3;

    /// <summary>Mean grey-level change (at a small size) over which the view counts as moving.</summary>
    private const double MovingDifference = 3;

    /// <summary>How much a frame is squeezed along a smear to look for a page in it.</summary>
    private const double SmearSqueeze = 2.5;

    /// <summary>A followed page's content whose verdict agrees this much better than another's replaces it.</summary>
    private const double ReplaceMargin = 0.15;

    /// <summary>True when the two pages' outlines share much of the smaller one's area.</summary>
    private static bool Overlap(TrackedPage a, TrackedPage b)
    {
        var c = Outline(a);
        var o = Outline(b);
        double ca = Math.Abs(Cv2.ContourArea(c)), oa = Math.Abs(Cv2.ContourArea(o));
        if (ca <= 0 || oa <= 0)
        {
            return false;
        }
        try
        {
            return Cv2.IntersectConvexConvex(c, o, out _, true) > MaxSharedFraction * Math.Min(ca, oa);
        }
        catch (OpenCVException)
        {
            // A degenerate outline cannot be compared.
            return false;
        }
    }

    private static Point2d[] QuadOf(TrackedPage t)
    {
        var work = t.Page.Page.WorkImage;
        return t.H.MapRect(0, 0, work.Width, work.Height);
    }

    private static Point2f[] Outline(TrackedPage t)
    {
        var work = t.Page.Page.WorkImage;
        var q = t.H.MapRect(0, 0, work.Width, work.Height);
        var pts = q.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();

        // IntersectConvexConvex wants both outlines turning the same way.
        return Cv2.ContourArea(pts, true) < 0 ? pts.Reverse().ToArray() : pts;
    }

    private static double Visible(TrackedPage t, int w, int h)
    {
        var work = t.Page.Page.WorkImage;
        return Quad.VisibleFraction(t.H.MapRect(0, 0, work.Width, work.Height), w, h);
    }

    /// <summary>The page's reference corners placed by its homography: next frame's flow starts from these.</summary>
    private static void RefreshPoints(TrackedPage t, int w, int h)
    {
        var pts = t.Page.Page.Reference.TrackPoints;
        var refs = new List<Point2f>(pts.Length);
        var frames = new List<Point2f>(pts.Length);
        foreach (var p in pts)
        {
            var q = t.H.Map(p);
            if (q.X >= 4 && q.Y >= 4 && q.X < w - 4 && q.Y < h - 4)
            {
                refs.Add(p);
                frames.Add(q);
            }
        }
        t.RefPoints = refs.ToArray();
        t.FramePoints = frames.ToArray();
    }

    private List<TargetObservation> Observe(List<TrackedPage> pages, int w, int h, bool smooth)
    {
        var k = (Intrinsics ?? CameraIntrinsics.FromFieldOfView(w, h)).ScaledTo(w, h);
        var list = new List<TargetObservation>();
        foreach (var t in pages)
        {
            var work = t.Page.Page.WorkImage;
            var raw = t.H.MapRect(0, 0, work.Width, work.Height);
            if (t.Status == TrackableStatus.Detected)
            {
                t.Smoother.Reset();
            }
            var corners = smooth ? t.Smoother.Update(raw) : raw;
            if (!Homography.TryFromRectToQuad(work.Width, work.Height, corners, out var hs))
            {
                hs = t.H;
            }
            double s = t.Page.Page.WorkScale;
            foreach (var target in t.Page.Targets)
            {
                var c = hs.MapRect(target.BoxX * s, target.BoxY * s, target.BoxWidth * s, target.BoxHeight * s);
                var status = t.Status;
                if (target.Kind == TargetKind.Region && status is TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
                {
                    double visible = Quad.VisibleFraction(c, w, h);
                    if (visible < 0.75)
                    {
                        status = TrackableStatus.ExtendedTracked;
                    }
                    else if (status == TrackableStatus.ExtendedTracked)
                    {
                        status = TrackableStatus.Tracked;
                    }
                }
                list.Add(new TargetObservation(target, status, c, PoseEstimator.FromCorners(c, target.PhysicalWidth, target.PhysicalHeight, k)));
            }
        }
        return list;
    }

    private static Mat ToGray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 3:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                break;
            case 4:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                image.CopyTo(gray);
                break;
        }
        return gray;
    }

    public void Dispose()
    {
        Reset();
        detector.Dispose();
    }
}
