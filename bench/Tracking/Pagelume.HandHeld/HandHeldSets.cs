/*
 * Builds the scripted sequences of the hand-held benchmark. For picks a condition's recipe, and
 * each pass of its loop seeds a generator, draws a motion, fills a SceneScript with one or two
 * pages and wraps it in a HandHeldSequence. Held and Placed supply random poses and motions, while
 * Fixed and Turns say which page is printed at a given time. Random draws are taken in a fixed
 * order from one generator per sequence, so adding, removing or reordering a draw changes what
 * follows it.
 */
using OpenCvSharp;
using Pagelume.Tracking.Geometry;

namespace Pagelume.HandHeld;

/// <summary>
/// The seeded sequence set of each condition. Frames are 640×480 at 30 frames a second; pages come
/// from the sample books and from look-alike pages in their layouts (<see cref="PageLibrary"/>).
/// </summary>
public static class HandHeldSets
{
    public const double Fps = 30;
    /// <summary>
    /// Height over width of the 1240×1754 pages, about 1.41, as HandPose.Place expects.
    /// </summary>
    private const double Aspect = 1754.0 / 1240.0;
    private static readonly CameraIntrinsics K = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    public static IReadOnlyList<HandHeldCondition> Conditions { get; } = Enum.GetValues<HandHeldCondition>();

    public static string Describe(HandHeldCondition c) => c switch
    {
        HandHeldCondition.InstantTurn => "instant page turn to a look-alike page",
        HandHeldCondition.SweptTurn => "page turn under a sweeping hand",
        HandHeldCondition.GlareAndLamp => "glare patch with lamp steps and auto-exposure lag",
        HandHeldCondition.MotionBlur => "1/30 s motion blur, fast sweeps, blurred entry",
        HandHeldCondition.FastReEntry => "fast re-entry after leaving the frame",
        HandHeldCondition.Unregistered => "unregistered page in a registered book's layout",
        HandHeldCondition.Tilt70 => "tilts to 70°",
        HandHeldCondition.Small => "small (4–6% of the frame: the page 130–160 px tall)",
        HandHeldCondition.Large => "large (page larger than the frame)",
        HandHeldCondition.Defocus => "defocus (blur disc 2.5–4.5 px)",
        HandHeldCondition.Occlusion => "hand over the page",
        HandHeldCondition.OpenBook => "two pages of an open book",
        HandHeldCondition.Still => "still page (jitter)",
        _ => c.ToString(),
    };

    public static IReadOnlyList<HandHeldSequence> All(PageLibrary lib) => Conditions.SelectMany(c => For(c, lib)).ToList();

    public static IReadOnlyList<HandHeldSequence> For(HandHeldCondition c, PageLibrary lib)
    {
        var books = lib.Books;
        var list = new List<HandHeldSequence>();
        // Gives each condition its own block of seeds: InstantTurn 1000, 1001 and on, SweptTurn
        // from 2000. The block follows the enum's numeric value, so inserting a condition in the
        // middle of the enum changes the sequences of those after it.
        int baseSeed = 1000 * ((int)c + 1);
        HandHeldSequence Seq(int i, SceneScript s) => new($"{c}-{i}", c, s, lib.Clutter);
        PageSource P(string id) => lib[id];
        // A condition without a case here gets an empty list, not an exception.
        switch (c)
        {
            case HandHeldCondition.InstantTurn:
                for (int i = 0; i < 6; i++)
                {
                    string b = books[i % books.Count];
                    // Goes up by one with each full round of the books. With three books, i = 4 is
                    // the second book with k = 2: its page 2, the look-alike of page 2, then page
                    // 4.
                    int k = 1 + (i / books.Count);
                    // Sample pages turning to the next page; then a page turning to its own look-alike.
                    var pages = i < books.Count
                        ? new[] { P($"{b}/1"), P($"{b}/2"), P($"{b}/3") }
                        : new[] { P($"{b}/{k}"), P($"lookalike-{b}-{k}"), P($"{b}/4") };
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var motion = Held(seed, rng, 0.25, 0.4);
                    var s = Script(100, seed);
                    // Three pages need two change frames: 35 and 70 of the 100. GripAt is drawn
                    // after Held has used the same generator, so the two must keep this order.
                    s.Pages.Add(new ScenePage { Content = Turns(pages, 35, 70), Motion = motion, GripAt = 0.2 + (rng.NextDouble() * 0.5) });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.SweptTurn:
                for (int i = 0; i < 6; i++)
                {
                    string b = books[i % books.Count];
                    var pages = i < books.Count
                        ? new[] { P($"{b}/2"), P($"{b}/3") }
                        : new[] { P($"{b}/1"), P($"lookalike-{b}-1") };
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var motion = Held(seed, rng, 0.25, 0.4);
                    double start = 1.1, dur = i % 2 == 0 ? 0.5 : 0.8;
                    double y = 200 + rng.Next(80);
                    var sweep = new SweepingHand(t =>
                    {
                        // u runs from 0 to 1 over the sweep, and outside it there is no hand. X
                        // goes from 900 to -300, so the path starts and ends beyond the 640-pixel
                        // frame; the sine bows it by up to 40 pixels halfway.
                        double u = (t - start) / dur;
                        return u < 0 || u > 1 ? null : new Point2d(900 - (1200 * u), y + (40 * Math.Sin(u * Math.PI)));
                    }, 230, 180 + rng.Next(-20, 20));
                    var s = Script(90, seed, sweep: sweep);
                    // The page changes at mid-sweep, when the hand is at X = 300, near the middle
                    // of the frame. With a duration of 0.8 s that is 1.1 + 0.4 = 1.5 s, frame 45.
                    s.Pages.Add(new ScenePage { Content = Turns(pages, (int)Math.Round((start + (dur / 2)) * Fps)), Motion = motion });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.GlareAndLamp:
                for (int i = 0; i < 4; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    double ph = rng.NextDouble() * 6, ph2 = rng.NextDouble() * 6;
                    double[] steps = i % 2 == 0 ? new[] { 1, 0.45, 1.7 } : new[] { 1, 2.2, 0.5 };
                    // A lamp's reflection over the inner page (where pages of a book differ), drifting as the hand tilts.
                    var glare = new GlareSpot(t => (0.5 + (0.22 * Math.Sin((1.3 * t) + ph)), 0.5 + (0.2 * Math.Sin((0.9 * t) + ph2))), 0.16 + (0.06 * rng.NextDouble()), 5 + (3 * rng.NextDouble()));
                    // One lamp level per second; Math.Min keeps the third level for any time from
                    // 2 s on, where the index would otherwise run past the array.
                    var s = Script(90, seed, glare: glare, lamp: t => steps[Math.Min(2, (int)(t / 1.0))]);
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{1 + (i % 4)}")), Motion = Held(seed, rng, 0.3, 0.4) });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.MotionBlur:
                for (int i = 0; i < 4; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var rest = Placed(rng, 0.25, 0.35, 10, 25);
                    // Enters blurred from one side, then fast sweeps (about 400–700 px/s) with short rests.
                    double dir = i % 2 == 0 ? 1 : -1;
                    // Offsets are multiplied by Z because the shift in pixels goes as X / Z: 1.3 ×
                    // Z moves the page by 1.3 focal lengths whatever its distance, which puts its
                    // centre well outside the frame.
                    var motion = new HandMotion(seed, rest with { X = rest.X - (dir * 1.3 * rest.Z) })
                        .To(0.35, rest).Hold(0.7);
                    // Must equal the end of the Hold above, since HandMotion.To throws on a
                    // keyframe that is not later than the last.
                    double t = 0.7;
                    for (int m = 0; m < 4; m++)
                    {
                        // Each target is measured from rest, not from the previous target, and the
                        // sign alternates, so after the first sweep the page crosses from one side
                        // of rest to the other.
                        double dx = (m % 2 == 0 ? 1 : -1) * dir * (0.25 + (0.15 * rng.NextDouble())) * rest.Z;
                        // Arguments are evaluated in call order: the first pass arrives at 1.0 s
                        // and holds to 1.25 s. Four passes of 0.55 s end at 2.9 s, inside the 3 s
                        // of the script.
                        motion.To(t += 0.3, rest with { X = rest.X + dx, Roll = rest.Roll + rng.Next(-8, 8) }).Hold(t += 0.25);
                    }
                    // An exposure of 33.3 ms lasts the whole frame interval at 30 frames a second,
                    // so motion smears across all of it.
                    var s = Script(90, seed, fixedExposure: 1000 / 30.0, lamp: _ => 0.7);
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{1 + ((i + 1) % 4)}")), Motion = motion });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.FastReEntry:
                for (int i = 0; i < 4; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var rest = Placed(rng, 0.25, 0.35, 10, 25);
                    double side = i % 2 == 0 ? 1 : -1;
                    var away = rest with { X = rest.X + (side * 1.4 * rest.Z), Roll = rest.Roll + 10 };
                    // The random hold ends between 1.35 and 1.65 s. It must stay below the 1.85 s
                    // keyframe after it, or To throws; the spread makes the return take 0.2 to 0.5
                    // s. The second exit mirrors X, so the page leaves by the opposite side.
                    var motion = new HandMotion(seed, rest).Hold(0.8)
                        .To(1.05, away).Hold(1.05 + 0.3 + (0.3 * rng.NextDouble()))
                        .To(1.85, rest with { X = rest.X + (0.05 * rest.Z) }).Hold(2.3)
                        .To(2.5, away with { X = -away.X }).Hold(2.75)
                        .To(2.95, rest);
                    // 100 frames last 3.3 s, which leaves about 0.4 s of view after the last
                    // return at 2.95 s.
                    var s = Script(100, seed);
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{1 + ((i + 2) % 4)}")), Motion = motion });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.Unregistered:
                for (int i = 0; i < 4; i++)
                {
                    string b = books[i % books.Count];
                    // Needs at least one look-alike for the book, as the code below takes a
                    // remainder by the count and reads element 0.
                    var unregistered = lib.UnregisteredLookAlikes(b).ToList();
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var s = Script(90, seed);
                    // The first three sequences show an unregistered page throughout; the fourth
                    // starts on page 2 of the book and turns to one at frame 40.
                    var content = i < 3
                        ? Fixed(unregistered[i % unregistered.Count])
                        : Turns(new[] { P($"{b}/2"), unregistered[0] }, 40);
                    s.Pages.Add(new ScenePage { Content = content, Motion = Held(seed, rng, 0.2, 0.4) });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.Tilt70:
                for (int i = 0; i < 3; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    var start = HandPose.Place(15, 0, rng.Next(-10, 10), 320, 240, 0.3, Aspect, K);
                    // Only the angles change, so position and distance stay those of the 30% start
                    // and the page's image shrinks as it tilts. The last case combines both axes:
                    // cos 50° × cos 48° is about 0.43, a page normal about 65° from the viewing
                    // axis.
                    var steep = i switch
                    {
                        0 => start with { TiltX = 70 },
                        1 => start with { TiltX = 0, TiltY = -70 },
                        _ => start with { TiltX = -50, TiltY = 48 },
                    };
                    var motion = new HandMotion(seed, start).Hold(0.4).To(2.0, steep).Hold(3.0);
                    var s = Script(90, seed);
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{1 + (i % 4)}")), Motion = motion });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.Small:
            case HandHeldCondition.Large:
            case HandHeldCondition.Defocus:
            case HandHeldCondition.Occlusion:
            case HandHeldCondition.Still:
                for (int i = 0; i < 3; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    // Large bypasses Placed, which looks for poses that fit the frame: its area is
                    // 1.1 to 1.6 times the frame's, so part of the page must lie outside.
                    var pose = c switch
                    {
                        HandHeldCondition.Small => Placed(rng, 0.04, 0.06, 0, 30),
                        HandHeldCondition.Large => HandPose.Place(rng.Next(5, 20), 0, rng.Next(-10, 10), 320 + rng.Next(-60, 60), 240 + rng.Next(-60, 60), 1.1 + (0.5 * rng.NextDouble()), Aspect, K),
                        _ => Placed(rng, 0.25, 0.4, 5, 35),
                    };
                    // Steadiness 0 removes drift and tremor, and with a single keyframe the Still
                    // page does not move at all.
                    var motion = new HandMotion(seed, pose, c == HandHeldCondition.Still ? 0 : 1);
                    // The three Defocus sequences get 2.5, 3.5 and 4.5.
                    var s = Script(90, seed, defocus: c == HandHeldCondition.Defocus ? 2.5 + i : 0);
                    s.Pages.Add(new ScenePage
                    {
                        Content = Fixed(P($"{b}/{1 + ((i + 3) % 4)}")),
                        Motion = motion,
                        Grip = c switch { HandHeldCondition.Still => Grip.None, HandHeldCondition.Occlusion => Grip.HandOnPage, _ => Grip.Thumb },
                    });
                    list.Add(Seq(i, s));
                }
                break;
            case HandHeldCondition.OpenBook:
                for (int i = 0; i < 3; i++)
                {
                    string b = books[i % books.Count];
                    int seed = baseSeed + i;
                    var rng = new Random(seed);
                    // The spine at the centre; each page about 18% of the frame.
                    var spine = HandPose.Place(rng.Next(5, 25), rng.Next(-10, 10), rng.Next(-8, 8), 320 + rng.Next(-20, 20), 240 + rng.Next(-20, 20), 0.18, Aspect, K);
                    // Both pages take this one motion object, so they drift and shake together as
                    // one book; separate motions would pull them apart at the spine.
                    var motion = new HandMotion(seed, spine, 0.6);
                    // Gives 1, 3, 1 for the three sequences, so the pair is pages 1 and 2 or pages
                    // 3 and 4.
                    int left = 1 + (2 * (i % 2));
                    var s = Script(90, seed);
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{left}")), Motion = motion, Side = -1, Grip = Grip.None });
                    s.Pages.Add(new ScenePage { Content = Fixed(P($"{b}/{left + 1}")), Motion = motion, Side = 1, Grip = Grip.None });
                    list.Add(Seq(i, s));
                }
                break;
        }
        return list;
    }

    /// <summary>
    /// Leaves Pages for the caller to fill, which has to happen before the HandHeldSequence is
    /// made, as its constructor scans them. Without a lamp function the level is a constant 1.
    /// </summary>
    private static SceneScript Script(int frames, int seed, GlareSpot? glare = null, SweepingHand? sweep = null, Func<double, double>? lamp = null, double? fixedExposure = null, double defocus = 0) => new()
    {
        Frames = frames,
        Seed = seed,
        Fps = Fps,
        Glare = glare,
        Sweep = sweep,
        Lamp = lamp ?? (_ => 1),
        FixedExposureMs = fixedExposure,
        Defocus = defocus,
    };

    /// <summary>A page held in view: a random reading pose and two slow moves across the frame.</summary>
    private static HandMotion Held(int seed, Random rng, double minArea, double maxArea)
    {
        // The second pose keeps the distance of the first and shifts by at most 0.15 × Z across
        // and 0.08 × Z down.
        var a = Placed(rng, minArea, maxArea, 5, 30);
        var b = a with
        {
            X = a.X + (((rng.NextDouble() * 2) - 1) * 0.15 * a.Z),
            Y = a.Y + (((rng.NextDouble() * 2) - 1) * 0.08 * a.Z),
            TiltX = a.TiltX + rng.Next(-8, 8),
            Roll = a.Roll + rng.Next(-6, 6),
        };
        // Ends where it began, at 3.0 s; in longer scripts the page then stays at that pose with
        // only drift and tremor.
        return new HandMotion(seed, a).Hold(0.5).To(1.6, b).Hold(2.0).To(3.0, a);
    }

    /// <summary>A random pose wholly in the frame: area share, tilt range (degrees, random direction), roll ±15°.</summary>
    private static HandPose Placed(Random rng, double minArea, double maxArea, double minTilt, double maxTilt)
    {
        // Draws poses until one fits, with 15 pixels to spare on each side. After 40 misfits the
        // next draw is taken as it is, so the loop ends even for an area that cannot fit.
        for (int attempt = 0; ; attempt++)
        {
            // The tilt is split between the two axes by a random direction: 20° at a direction of
            // 90° becomes TiltX 0 and TiltY 20.
            double tilt = minTilt + (rng.NextDouble() * (maxTilt - minTilt)), dir = rng.NextDouble() * 2 * Math.PI;
            double area = minArea + (rng.NextDouble() * (maxArea - minArea));
            var p = HandPose.Place(tilt * Math.Cos(dir), tilt * Math.Sin(dir), rng.Next(-15, 15), 320, 240, area, Aspect, K);
            var q = p.PageToFrame(1240, 1754, K).MapRect(0, 0, 1240, 1754);
            double w = q.Max(v => v.X) - q.Min(v => v.X), h = q.Max(v => v.Y) - q.Min(v => v.Y);
            double slackX = 640 - 30 - w, slackY = 480 - 30 - h;
            if ((slackX < 0 || slackY < 0) && attempt < 40)
            {
                continue;
            }
            // The centre may move by half the slack either way. A box 300 wide leaves 310, so cx
            // lies between 165 and 475 and the box stays about 15 pixels from the edge. Negative
            // slack counts as zero, which keeps the page centred on that axis.
            double cx = 320 + ((rng.NextDouble() - 0.5) * Math.Max(0, slackX)), cy = 240 + ((rng.NextDouble() - 0.5) * Math.Max(0, slackY));
            // Placed afresh instead of shifted, because perspective changes the image's area with
            // its position and the distance must be solved again.
            return HandPose.Place(p.TiltX, p.TiltY, p.Roll, cx, cy, area, Aspect, K);
        }
    }

    // Resolved now: a lambda over the loop's counter would see its last value when rendered.
    private static Func<double, PageSource?> Fixed(PageSource page) => _ => page;

    /// <summary>The pages in turn, changing between the frames given (half a frame before each).</summary>
    private static Func<double, PageSource?> Turns(IReadOnlyList<PageSource> pages, params int[] frames) => t =>
    {
        // Needs ascending frames and one more page than frames. With a change at 35, frame 34
        // still shows the first page and frame 35 the second; the half-frame margin keeps rounding
        // in i / Fps from delaying the change by a frame.
        int k = 0;
        while (k < frames.Length && t >= (frames[k] - 0.5) / Fps)
        {
            k++;
        }
        return pages[k];
    };
}
