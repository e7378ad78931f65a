/*
 * Drives the real word screen through clicks, holds and keys, and judges it by the audio player's
 * list of plays, the cards and the log. The constructor fills a book with three recorded words and
 * opens the screen; each test then uses the listening panel or a card. The plays list grows
 * through a whole test, so later checks count from what earlier steps played. The game test also
 * opens the learner store to see what was recorded.
 */
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.listening;
using Pagelume.App.Tests.audioguide;
using Pagelume.App.Tests.practice;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.listening;

/// <summary>Listening on the real word screen: slow and repeated plays, read-aloud and "Find it" on the cards.</summary>
[Collection(AppSharedState.Name)]
public sealed class CardListeningTests : IDisposable
{
    /// <summary>
    /// Words and Native run in parallel: the same index gives a word and its translation, which the
    /// constructor and the game test rely on.
    /// </summary>
    private static readonly string[] Words = ["cow", "horse", "pig"];
    private static readonly string[] Native = ["kau", "hōiho", "poaka"];
    private readonly GuideFixture app = new();

    /// <summary>
    /// The content must be in place and the unit selected before the screen opens. Each word's id
    /// is the English word itself, which lets Card find it by name.
    /// </summary>
    public CardListeningTests()
    {
        app.AddBook();
        app.AddUnit("1", "1", "Te Pāmu", "The Farm");
        foreach (var (w, la) in Words.Zip(Native))
        {
            var sound = app.AddFile(w + ".mp3", File.ReadAllBytes(VoiceComparerTests.SampleSound(w)));
            app.AddWord(w, "1", la, w, sound: sound);
        }

        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Cells without a wordTap child are left out. The list is built again on each read, so it
    /// follows the cells now on screen.
    /// </summary>
    private List<SceneObject> Cards => app.Cells("WordList").Where(c => c.FindChild("wordTap") is not null).ToList();

    private string Activity => app.Get<Text>("txtActivity").Content;

    private wordsManager Manager => app.Get<wordsManager>("WordsManager");

    /// <summary>
    /// A hold plays at half speed whatever is chosen: 100 with a hold gives 0.5, and 50 with a hold
    /// stays at 0.5 instead of being halved again. The chosen number of plays applies to a hold
    /// too.
    /// </summary>
    [Theory]
    [InlineData(100, 1, false, 1.0)]
    [InlineData(75, 2, false, 0.75)]
    [InlineData(100, 3, true, 0.5)]
    [InlineData(50, 1, true, 0.5)]
    public void The_chosen_speed_and_plays_apply_and_a_long_press_plays_slowly(int percent, int repeats, bool hold, double speed)
    {
        app.Host.Click(app.Host.Find("btnListening"));
        app.Host.Click(app.Host.Find("btnSpeed" + percent));
        app.Host.Click(app.Host.Find("btnRepeat" + repeats));
        app.Host.Click(app.Host.Find("btnListeningClose"));
        Assert.Equal(percent, Listening.SpeedPercent(app.Services.Settings));

        var card = Cards[0];
        if (hold)
        {
            app.Host.Hold(card.FindChild("imageWord")!, 0.8);
        }
        else
        {
            app.Host.Click(card.FindChild("imageWord")!);
        }

        var plays = app.Services.Audio.Plays;
        app.Host.StepUntilReal(() => plays.Count >= 1, TimeSpan.FromSeconds(20), "the word plays");
        // The play's length is already the slowed one, so this gives the length at full speed.
        // Dividing by the speed below returns to the first play's length, which each repeat must
        // match; the speed itself is checked in the log line.
        var clip = plays[0].Length * speed;
        // Three plays need three lengths and the two gaps between them; the 0.3 seconds are a
        // margin.
        app.Host.Advance((repeats * plays[0].Length) + ((repeats - 1) * Pagelume.Engine.Platform.Audio.AudioPlayer.RepeatGapSeconds) + 0.3);

        Assert.Equal(repeats, plays.Count);
        Assert.All(plays, p => Assert.Equal(clip / speed, p.Length, 2));
        // At full speed the line ends with the file name; at 0.75 it ends with " at 0.75×". The
        // invariant culture keeps the decimal point on any machine.
        Assert.Contains(app.Log, l => l.StartsWith("Playing ", StringComparison.Ordinal) && l.EndsWith("cow.mp3" + (speed < 1 ? " at " + speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "×" : ""), StringComparison.Ordinal));
    }

    [Fact]
    public void R_replays_the_focused_word()
    {
        // The second card is focused, so a replay that simply took the first card would play cow
        // and fail.
        var tap = Cards[1].FindChild("wordTap")!.GetComponent<Button>()!;
        app.Host.Stage.Ui.SetFocus(tap);
        app.Host.ScriptedInput.Press(Key.R);
        app.Host.Step(2);
        var plays = app.Services.Audio.Plays;
        app.Host.StepUntilReal(() => plays.Count == 1, TimeSpan.FromSeconds(20), "the focused word plays");
        Assert.EndsWith("horse.mp3", plays[0].Source, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_aloud_plays_every_card_in_order_lighting_each_and_a_tap_stops_it()
    {
        app.Host.Click(app.Host.Find("btnListening"));
        app.Host.Click(app.Host.Find("btnReadAloud"));
        Assert.True(Manager.activityBar!.IsShown);
        var plays = app.Services.Audio.Plays;
        var lit = new List<string>();
        // The condition runs at every step and doubles as the sampler. A glow with alpha above 200
        // counts as lit, and a word is added only when it differs from the last one, so many
        // frames of one card give one entry while a card lit out of turn would show.
        app.Host.StepUntilReal(
            () =>
            {
                foreach (var c in Cards.Where(c => c.FindChild("Glow")!.GetComponent<Image>()!.Color.A > 200))
                {
                    var word = c.FindChild("txtNativeText")!.GetComponent<Text>()!.Content;
                    if (lit.LastOrDefault() != word)
                    {
                        lit.Add(word);
                    }
                }

                return !Manager.IsReadingAloud;
            },
            TimeSpan.FromSeconds(30),
            "the unit read aloud");

        Assert.Equal(["cow.mp3", "horse.mp3", "pig.mp3"], plays.Select(p => Path.GetFileName(p.Source)));
        Assert.Equal(["kau", "hōiho", "poaka"], lit);
        Assert.False(Manager.activityBar!.IsShown);

        // Again, and a tap anywhere ends it after the first word.
        app.Host.Click(app.Host.Find("btnListening"));
        app.Host.Click(app.Host.Find("btnReadAloud"));
        // Three plays remain from the first reading, so the fourth is the first word of the
        // second.
        app.Host.StepUntilReal(() => plays.Count == 4, TimeSpan.FromSeconds(20), "the first word again");
        app.Host.ClickAt(new System.Numerics.Vector2(5, 400));
        // Five seconds leave time for another word to start if the tap had not stopped the
        // reading.
        app.Host.Advance(5);
        Assert.False(Manager.IsReadingAloud);
        Assert.Equal(4, plays.Count);
    }

    [Fact]
    public void A_game_of_Find_it_with_one_wrong_and_four_right_taps_is_counted_for_the_learner()
    {
        app.Host.Click(app.Host.Find("btnListening"));
        app.Host.Click(app.Host.Find("btnFindIt"));
        var game = Manager.Game!;
        var plays = app.Services.Audio.Plays;
        var wrongDone = false;
        while (!game.IsOver)
        {
            // Kept in a variable because the right tap further down moves the game on to another
            // word.
            var asked = game.Asked;
            app.Host.StepUntilReal(() => plays.Count > 0 && Path.GetFileName(plays[^1].Source) == asked + ".mp3", TimeSpan.FromSeconds(20), "the asked word " + asked);
            app.Host.Step();
            // A card that showed playback for the asked word would give the answer away.
            Assert.All(Cards, c => Assert.False(c.GetComponent<WordCardFeedback>()!.Playing, "a card gives the asked word away"));
            if (!wrongDone)
            {
                var wrong = Words.First(w => w != asked);
                app.Host.Click(Card(wrong).FindChild("imageWord")!);
                Assert.Contains(Native[Array.IndexOf(Words, wrong)], Activity);
                // A wrong tap plays the tapped word and then the question again, so the last two
                // plays must be those two in that order.
                app.Host.StepUntilReal(() => plays.Count >= 2 && Path.GetFileName(plays[^2].Source) == wrong + ".mp3" && Path.GetFileName(plays[^1].Source) == asked + ".mp3", TimeSpan.FromSeconds(20), "the tapped word, then the asked one again");
                wrongDone = true;
            }

            app.Host.Click(Card(asked).FindChild("imageWord")!);
            Assert.Equal("cheer", plays[^1].ClipName);
            // Waits out the cheer before the loop reads IsOver and Asked again.
            app.Host.Advance(wordsManager.CheerSeconds + 0.1);
        }

        Assert.Equal((4, 1), (game.Right, game.Wrong));
        // The five are all the taps, four right and one wrong.
        Assert.Contains("4 of 5", Activity);

        using var store = Learners.Open();
        var learner = Learners.Current(app.Services.Settings, store);
        var units = store.Units(learner.Id, GuideFixture.BookId, new Dictionary<string, int> { ["1"] = 3 });
        Assert.Equal(1, units[0].Rounds);
        // Found counts different words, not right taps: four right answers over three words still
        // give 3.
        Assert.Equal(Words.Length, units[0].Found);
        // The misses are summed over the words because the test does not fix which word was asked
        // when the wrong tap came.
        Assert.Equal(1, store.Misses(learner.Id, GuideFixture.BookId, "1").Values.Sum());
    }

    private SceneObject Card(string word) => Cards.First(c => c.FindChild("wordTap")!.GetComponent<ObjectID>()!.objID == word);
}
