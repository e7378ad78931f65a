/*
 * Pairs a scene script with the frames it renders to and the events that metrics are timed from.
 * The constructor derives the events from the script's geometry alone, without rendering; Frames
 * renders on demand, with a new renderer for each enumeration.
 */
using Pagelume.Tracking.Geometry;

namespace Pagelume.HandHeld;

/// <summary>One seeded webcam sequence: its script, the events metrics time from, and its frames.</summary>
public sealed class HandHeldSequence
{
    private readonly IReadOnlyList<OpenCvSharp.Mat> clutter;

    public HandHeldSequence(string name, HandHeldCondition condition, SceneScript script, IReadOnlyList<OpenCvSharp.Mat> clutter)
    {
        Name = name;
        Condition = condition;
        Script = script;
        this.clutter = clutter;
        // Comes last because FindEvents reads Script, which must already hold its pages: pages
        // added later would have no events.
        Events = FindEvents();
    }

    public string Name { get; }

    public HandHeldCondition Condition { get; }

    public SceneScript Script { get; }

    /// <summary>Entries (a page reaching half in view), leaves and turns (the printed page changing), by frame.</summary>
    public IReadOnlyList<SequenceEvent> Events { get; }

    public int FrameCount => Script.Frames;

    /// <summary>Renders the frames in order (deterministic: the same bytes every time).</summary>
    public IEnumerable<HandHeldFrame> Frames()
    {
        using var r = new WebcamRenderer(Script, clutter);
        foreach (var f in r.Frames())
        {
            yield return f;
        }
    }

    public override string ToString() => Name;

    private List<SequenceEvent> FindEvents()
    {
        var events = new List<SequenceEvent>();
        var k = CameraIntrinsics.FromFieldOfView(Script.Width, Script.Height, 60);
        for (int s = 0; s < Script.Pages.Count; s++)
        {
            var p = Script.Pages[s];
            // Tracked per scene page, starting from nothing shown, so a page in view at frame 0
            // gives an Entry there.
            PageSource? shown = null;
            for (int i = 0; i < Script.Frames; i++)
            {
                double t = i / Script.Fps;
                var page = p.Content(t);
                PageSource? now = null;
                // Less than half in view counts as not shown. A change of content while visible is
                // therefore one Turn, but a change made out of view gives a Leave and then an
                // Entry.
                if (page is not null && WebcamRenderer.PageToFrame(p, t, k) is { } h &&
                    Quad.VisibleFraction(h.MapRect(0, 0, page.Width, page.Height), Script.Width, Script.Height) >= 0.5)
                {
                    now = page;
                }
                if (now != shown)
                {
                    var kind = shown is null ? SequenceEventKind.Entry : now is null ? SequenceEventKind.Leave : SequenceEventKind.Turn;
                    events.Add(new SequenceEvent(kind, i, shown, now));
                    shown = now;
                }
            }
        }
        // The sort is stable: events on the same frame keep the order of their scene pages.
        return events.OrderBy(e => e.Frame).ToList();
    }
}
