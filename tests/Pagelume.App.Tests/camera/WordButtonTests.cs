/*
 * Checks word buttons under perspective, where a button's screen shape is no longer an upright
 * rectangle. The constructor opens the camera, shows page 2, tilts it and waits until the tracker
 * has caught up, so each test starts from a settled tilted view. Drawn corners come from the
 * composed frame's quad commands and are compared with the virtual camera's own record of where
 * the words were printed. The same corners then supply points for taps inside and outside the
 * quads.
 */
using System.Numerics;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.Scene3D;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.camera;

/// <summary>Word buttons on a tilted page: where they are drawn, what a tap hits, what a tap shows.</summary>
[Collection(AppSharedState.Name)]
public sealed class WordButtonTests : IDisposable
{
    private readonly CameraHarness h = new();

    public WordButtonTests()
    {
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        h.ShowPageAndWaitForWords(2);
        var v = h.Session.VirtualCamera!;
        // The pose keeps its other values; the page is tilted by 40 degrees and brought 15 percent
        // closer.
        v.Hold(v.HeldPose with { TiltDegrees = 40, TiltAxisDegrees = 30, Distance = v.HeldPose.Distance * 0.85 });
        // Words are already visible before the tilt, so visibility alone proves nothing. Waiting
        // for more than 20 further engine frames makes sure the result belongs to the new pose.
        var frame = h.Session.Engine!.FrameNumber;
        h.WaitFor(() => h.Session.Engine!.FrameNumber > frame + 20 && h.WordObjects.All(CameraHarness.IsShown), "the tilted page tracked");
        h.Host.Step(3);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Each_word_button_is_a_see_through_quad_over_its_printed_word_in_the_pages_plane()
    {
        var tiles = Tiles();
        var v = h.Session.VirtualCamera!;
        // Page indexes count from zero, so index 1 is the page shown as 2.
        var page = v.Pages.Pages[1];
        var truth = v.Camera.Truth.Single(t => t.Page == 1);
        Assert.True(truth.Shown);
        Assert.Equal(CameraBook.WordsPerPage, tiles.Count);
        foreach (var (target, corners) in tiles)
        {
            // Regions follow the order of the page's WordTargets, so a target's index there finds
            // its printed corners.
            var real = truth.Regions[page.WordTargets.ToList().IndexOf(target)].Select(p => new Vector2((float)p.X, (float)p.Y)).ToArray();
            // The diagonal sets the tolerance: 6 percent of it, but at least 6 pixels. A 200 pixel
            // diagonal allows 12, one of 50 still allows 6.
            var size = Vector2.Distance(real[0], real[2]);
            for (var i = 0; i < 4; i++)
            {
                Assert.True(Vector2.Distance(real[i], corners[i]) < Math.Max(6, size * 0.06), target + " corner " + i + ": drawn at " + corners[i] + ", printed at " + real[i]);
            }
        }

        // A tilted page gives quads, not upright rectangles.
        Assert.Contains(tiles, t => MathF.Abs(Vector2.Distance(t.Corners[0], t.Corners[1]) - Vector2.Distance(t.Corners[3], t.Corners[2])) > 3);

        // The printed word shows through the middle; the rim is what marks the button.
        var fill = WordHighlight.Highlight;
        Assert.True(AlphaAt(fill, 0.5f, 0.5f) < 100);
        Assert.True(AlphaAt(fill, 0.5f, 0.04f) > 200);
    }

    [Fact]
    public void A_tap_inside_a_tilted_quad_plays_its_word_and_one_outside_every_quad_plays_nothing()
    {
        var tiles = Tiles();
        var (target, corners) = tiles[0];

        // Near a corner, inside the quad.
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
        // Four fifths of the way from the centre to a corner is still inside, but far enough out
        // to expose a hit area that is too small.
        var inside = centre + ((corners[0] - centre) * 0.8f);
        h.Host.ClickAt(inside);
        h.WaitFor(() => h.Services.Audio.Plays.Count > 0, "the tap played");
        // The second part of the target name is also the clip's file name.
        Assert.EndsWith("/" + target.Split('_')[1] + ".mp3", h.Services.Audio.Plays[^1].Source, StringComparison.Ordinal);

        // In the upright box around the quads but outside every quad.
        var outside = Candidates(tiles).FirstOrDefault(p => tiles.All(t => !Inside(t.Corners, p)));
        // FirstOrDefault gives (0,0) if no candidate is free, so this guards against a tap at a
        // meaningless point.
        Assert.NotEqual(default, outside);
        var before = h.Services.Audio.Plays.Count;
        h.Host.ClickAt(outside);
        h.Host.Step(20);
        Assert.Equal(before, h.Services.Audio.Plays.Count);
    }

    [Fact]
    public void A_tap_bounces_and_glows_in_its_own_frame_and_the_word_shows_playing_until_its_clip_ends()
    {
        var word = h.WordObject(CameraBook.WordTarget(2, 3));
        var feedback = word.GetComponent<WordButtonFeedback>()!;
        // The glow is told from the see-through tile by its tag: audioBtn here, audioBtnBackground
        // in Tiles.
        var glow = word.GetComponentsInChildren<PictureRenderer>().Single(r => r.SceneObject.Tag == "audioBtn");
        Assert.Equal(0, glow.Color.A);

        // The click is only queued, so the steps below can look at the animation frame by frame.
        h.Host.ScriptedInput.Click(h.Host.ScreenPointOf!(word)!.Value);
        h.Host.Step();
        Assert.True(feedback.IsBouncing);
        Assert.Equal(255, glow.Color.A);
        h.Host.Step(4);
        Assert.True(word.FindChild("WordPicture")!.Transform.LocalScale.X > 1.05f);

        h.WaitFor(() => h.Services.Audio.Plays.Count > 0, "the word played");
        Assert.True(feedback.IsPlaying);
        // Once the bounce time is over the scale is back to exactly 1, while a weaker glow stays
        // on as long as the clip plays.
        h.Host.Advance(WordButtonFeedback.BounceSeconds);
        Assert.True(feedback.IsPlaying);
        Assert.True(glow.Color.A > 60);
        Assert.Equal(1f, word.FindChild("WordPicture")!.Transform.LocalScale.X);

        // The extra 0.2 seconds carries the clock safely past the clip's end.
        h.Host.Advance(h.Services.Audio.Plays[^1].Length + 0.2);
        Assert.False(feedback.IsPlaying);
        Assert.Equal(0, glow.Color.A);
        Assert.Contains(h.Host.LogLines, l => l == "Playing " + CameraBook.WordId(2, 3) + ".mp3");
    }

    // The drawn word highlights of the frame, by target, with their window corners TL, TR, BR, BL.
    private List<(string Target, Vector2[] Corners)> Tiles() =>
        FrameComposer.Compose(h.Host.Stage, Color32.Black).Commands.OfType<QuadCommand>()
            .Where(q => q.Source?.Tag == "audioBtnBackground" && q.ScreenCorners is not null)
            .Select(q => (Target: TargetOf(q.Source!), Corners: q.ScreenCorners!))
            .ToList();

    /// <summary>
    /// Climbs from the tile to the nearest ancestor with a TrackableBehaviour, whose name is the
    /// target; a tile without one is a broken setup and throws.
    /// </summary>
    private static string TargetOf(SceneObject tile)
    {
        for (var o = tile; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Tracking.TrackableBehaviour>() is not null)
            {
                return o.Name;
            }
        }

        throw new InvalidOperationException("A word tile without its target.");
    }

    /// <summary>
    /// Yields four points per quad, each 6 percent of the way from a corner of its bounding box to
    /// the centre. A box from (0,0) to (100,50) gives (3,1.5) first. Such corners are often empty
    /// when the quad is slanted, yet would count as hits if taps were tested against the box.
    /// </summary>
    private static IEnumerable<Vector2> Candidates(List<(string Target, Vector2[] Corners)> tiles)
    {
        foreach (var (_, c) in tiles)
        {
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            foreach (var p in new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) })
            {
                // Just inside the upright box's corner.
                yield return p + (((min + max) / 2) - p) * 0.06f;
            }
        }
    }

    /// <summary>
    /// A point is inside a convex quad when it lies on the same side of all four edges, whichever
    /// way the corners run. For a square from (0,0) to (10,10), the point (5,5) gives 50 each time,
    /// while (15,5) gives 50 and then -50 and is rejected. Zero means on the edge's line and does
    /// not decide.
    /// </summary>
    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            var s = Math.Sign(cross);
            if (s != 0 && sign != 0 && s != sign)
            {
                return false;
            }

            sign = s == 0 ? sign : s;
        }

        return true;
    }

    /// <summary>
    /// Takes u and v from 0 to 1 and reads the fourth byte of that pixel. In an 11 by 11 picture,
    /// 0.5 and 0.5 give row 5, column 5, so byte (5 * 11 + 5) * 4 + 3 = 243.
    /// </summary>
    private static byte AlphaAt(Engine.Platform.Picture p, float u, float v) =>
        p.Rgba[((((int)(v * (p.Height - 1))) * p.Width) + (int)(u * (p.Width - 1))) * 4 + 3];
}
