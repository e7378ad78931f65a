/*
 * Runs reading aloud and the "Find it" game against the real tracker. The constructor does the
 * shared preparation: it opens the screen, shows page 2, tilts it and waits until all its words
 * are tracked again. The tests then press the screen's buttons and compare the recorded plays with
 * the page's layout or the game's state. The tracker runs in real time, so its results are waited
 * for with WaitFor and not with a fixed number of frames.
 */
using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.TestSupport.Books;

namespace Pagelume.App.Tests.camera;

/// <summary>Read-aloud and "Find it" on a tilted page in the virtual camera.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraListeningTests : IDisposable
{
    private readonly CameraHarness h = new();

    public CameraListeningTests()
    {
        h.OpenCamera();
        h.Host.Click("btnWarning_");
        h.ShowPageAndWaitForWords(2);
        var v = h.Session.VirtualCamera!;
        v.Hold(v.HeldPose with { TiltDegrees = 35, TiltAxisDegrees = 60, Distance = v.HeldPose.Distance * 0.9 });
        // Words may still count as shown from the upright pose, so more than 20 newer tracker
        // frames are required as well.
        var frame = h.Session.Engine!.FrameNumber;
        h.WaitFor(() => h.Session.Engine!.FrameNumber > frame + 20 && h.WordObjects.Count(CameraHarness.IsShown) == CameraBook.WordsPerPage, "the tilted page tracked");
        h.Host.Step(3);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_page_in_view_is_read_aloud_top_to_bottom_left_to_right_each_button_lit_in_turn()
    {
        // The order printed on the page: rows from the top, each from the left.
        CameraBook.Page(2, out var boxes).Dispose();
        var expected = Enumerable.Range(0, boxes.Length)
            .OrderBy(i => boxes[i].Y + (boxes[i].Height / 2))
            .ToList();
        var rows = new List<List<int>>();
        foreach (var i in expected)
        {
            // A box joins a row if its middle is less than half a height from that of the row's
            // first box. With a first box 40 high and its middle at 100, middles between 80 and
            // 120 belong to it.
            var row = rows.FirstOrDefault(r => Math.Abs(Mid(boxes[r[0]]) - Mid(boxes[i])) < boxes[r[0]].Height / 2.0);
            if (row is null)
            {
                rows.Add([i]);
            }
            else
            {
                row.Add(i);
            }
        }

        var order = rows.SelectMany(r => r.OrderBy(i => boxes[i].X)).Select(i => CameraBook.WordId(2, i) + ".mp3").ToList();

        h.Host.Click("btnListening");
        h.Host.Click("btnReadAloud");
        var plays = h.Services.Audio.Plays;
        var lit = new List<string>();
        h.WaitFor(
            () =>
            {
                // Polled while waiting, so a name is noted only when it differs from the last one;
                // otherwise a word would be listed once for every frame it is lit.
                if (h.Manager.PlayingWord is { } w && lit.LastOrDefault() != w.Parent!.Name)
                {
                    lit.Add(w.Parent!.Name);
                }

                return !h.Manager.IsReadingAloud;
            },
            "the page read aloud");

        Assert.Equal(order, plays.Select(p => Path.GetFileName(p.Source)).ToList());
        // Cutting the four characters of ".mp3" leaves the word id, which is also the second part
        // of the trackable's name.
        Assert.Equal(order.Select(f => f[..^4]), lit.Select(t => t.Split('_')[1]));
    }

    [Fact]
    public void A_game_of_Find_it_on_the_page_with_one_wrong_and_four_right_taps_is_counted()
    {
        h.Host.Click("btnListening");
        h.Host.Click("btnFindIt");
        var game = h.Manager.Game!;
        // The order of this list gives each word its number key, counted from 1.
        var words = h.Manager.WordsInView();
        var plays = h.Services.Audio.Plays;
        var wrongDone = false;
        while (!game.IsOver)
        {
            var asked = game.Asked;
            h.WaitFor(() => plays.Count > 0 && plays[^1].Source.EndsWith(asked.Split('_')[1] + ".mp3", StringComparison.Ordinal), "the asked word " + asked);
            Assert.Null(h.Manager.PlayingWord);
            if (!wrongDone)
            {
                // The first round: a wrong tap on the page, then the number key of the right word.
                h.Host.Click(words.First(w => w.Parent!.Name != asked && h.Host.ScreenPointOf!(w) is { } p && Engine.UI.UiTree.TopHit(Engine.UI.UiTree.Collect(h.Host.Stage), p) is null));
                // The asked word was already the last play before the wrong tap, so the play
                // before it must be a different word to prove that it was asked again.
                h.WaitFor(() => plays.Count >= 2 && plays[^1].Source.EndsWith(asked.Split('_')[1] + ".mp3", StringComparison.Ordinal) && !plays[^2].Source.EndsWith(asked.Split('_')[1] + ".mp3", StringComparison.Ordinal), "the tapped word, then the asked one again");
                wrongDone = true;
                var n = words.FindIndex(w => w.Parent!.Name == asked) + 1;
                h.Press(Key.D0 + n);
            }
            else
            {
                // A word under the header or a control is picked by its number, as a keyboard user would.
                var word = words.Single(w => w.Parent!.Name == asked);
                // A tap reaches the word only if no control lies over that point, which is when
                // TopHit returns null.
                if (h.Host.ScreenPointOf!(word) is { } p && Engine.UI.UiTree.TopHit(Engine.UI.UiTree.Collect(h.Host.Stage), p) is null)
                {
                    h.Host.Click(word);
                }
                else
                {
                    h.Press(Key.D0 + words.IndexOf(word) + 1);
                }
            }

            Assert.Equal("cheer", plays[^1].ClipName);
            // The next round is asked after the cheer, so the clock must pass it before the loop
            // reads Asked again.
            h.Host.Advance(cameraManager.CheerSeconds + 0.1);
        }

        Assert.Equal((4, 1), (game.Right, game.Wrong));
        // ShownPage counts from 0, so 1 is still page 2. The number keys, which otherwise turn to
        // a page, only answered here.
        Assert.Equal(1, h.Session.VirtualCamera!.ShownPage);
        using var store = Learners.Open();
        var learner = Learners.Current(h.Services.Settings, store);
        var units = store.Units(learner.Id, CameraBook.BookId, new Dictionary<string, int> { [CameraBook.UnitIds[1]] = CameraBook.WordsPerPage });
        Assert.Equal(1, units[0].Rounds);
        // The one wrong tap is stored as one miss for the unit.
        Assert.Equal(1, store.Misses(learner.Id, CameraBook.BookId, CameraBook.UnitIds[1]).Values.Sum());
    }

    private static double Mid(OpenCvSharp.Rect r) => r.Y + (r.Height / 2.0);
}
