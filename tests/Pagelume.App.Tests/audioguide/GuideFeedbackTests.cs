/*
 * Taps word cards and ways back on the headless host and checks what the reader sees in answer.
 * The constructor adds a book with two units and no words, so each test adds its own words before
 * it selects a unit and opens a screen. Sound tests wait until the audio service records a play,
 * then move the stage's time forward against the clip's length; the reveal test does the same
 * against its four seconds. The Back tests depend on isFromCameraScene, part of the process-wide
 * state, which is why the class joins the shared collection.
 */
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.Tests.audioguide;

/// <summary>What a reader sees answer a tap: the card's glow and bounce, the playing note, the reveal's time, the way back.</summary>
[Collection(AppSharedState.Name)]
public sealed class GuideFeedbackTests : IDisposable
{
    private const string List = "WordList";
    private readonly GuideFixture app = new();

    public GuideFeedbackTests()
    {
        app.AddBook();
        app.AddUnit("1", "1", "Ngā Mihi", "Greetings");
        app.AddUnit("2", "2", "Te Kāinga", "The Home");
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_tap_lights_its_card_at_once_and_its_note_plays_until_the_clip_ends()
    {
        // The first clip runs about 4 s and the second about 1 s, so the first is still playing
        // when the second card is tapped and only the takeover can turn its note idle.
        var longSound = app.AddFile("haeremai.mp3", File.ReadAllBytes(GuideFixture.TestSound("haeremai.mp3")));
        var shortSound = app.AddFile("kiaora.mp3", File.ReadAllBytes(GuideFixture.TestSound("kiaora.mp3")));
        app.AddWord("w1", "1", "haere mai", "welcome", sound: longSound);
        app.AddWord("w2", "1", "kia ora", "hello", sound: shortSound);
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var cards = app.Cells(List);
        // Fetched once before any tap: the list grows as clips start, and the waits below watch
        // its count.
        var plays = app.Services.Audio.Plays;

        // The click's own frame already shows the glow; the bounce follows.
        app.Host.Click(cards[0].FindChild("imageWord")!);
        Assert.True(GuideFixture.Child<Image>(cards[0], "Glow").Color.A > 200);
        app.Host.Advance(WordCardFeedback.BounceSeconds / 2);
        // Halfway through the bounce the card must be more than 2 percent larger; the last check
        // of this test wants it back at 1.
        Assert.True(cards[0].Transform.LocalScale.X > 1.02f);

        app.Host.StepUntilReal(() => plays.Count == 1, TimeSpan.FromSeconds(20), "the first word plays");
        // One more frame after the play is recorded lets the card change its note.
        app.Host.Step();
        Assert.Equal(WordCardFeedback.NotePlaying, Note(cards[0]));
        Assert.True(cards[0].FindChild("SoundMarkBack")!.ActiveSelf);
        Assert.Contains(app.Log, l => l == "Playing " + plays[0].Source);

        // Another card's word takes the playing note over.
        app.Host.Click(cards[1].FindChild("imageWord")!);
        app.Host.StepUntilReal(() => plays.Count == 2, TimeSpan.FromSeconds(20), "the second word plays");
        app.Host.Step();
        Assert.Equal(WordCardFeedback.NoteIdle, Note(cards[0]));
        Assert.Equal(WordCardFeedback.NotePlaying, Note(cards[1]));

        // Stops 0.2 s short of the clip's end, where the note must still show as playing; the 0.3
        // s that follow carry the time past the end.
        app.Host.Advance(plays[1].Length - 0.2);
        Assert.Equal(WordCardFeedback.NotePlaying, Note(cards[1]));
        app.Host.Advance(0.3);
        Assert.Equal(WordCardFeedback.NoteIdle, Note(cards[1]));
        Assert.False(cards[1].FindChild("SoundMarkBack")!.ActiveSelf);
        Assert.Equal(1f, cards[1].Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Show_English_says_how_long_it_stays_and_a_bar_runs_down_until_the_word_hides()
    {
        app.AddWord("w1", "1", "kurī", "dog");
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var card = app.Cells(List)[0];
        var hint = card.FindChild("btnShowEnglish/RevealHint")!;
        var bar = card.FindChild("btnShowEnglish/RevealBar")!;
        Assert.True(hint.ActiveSelf);
        Assert.Equal("for 4 seconds", hint.GetComponent<Text>()!.Content);
        Assert.False(bar.ActiveSelf);

        app.Host.Click(card.FindChild("btnShowEnglish")!);
        app.Host.Advance(1);
        Assert.False(hint.ActiveSelf);
        Assert.True(bar.ActiveSelf);
        // One of the four seconds has gone, so three quarters of the bar are left.
        Assert.Equal(0.75f, bar.GetComponent<Image>()!.FillAmount, 1);

        // A second tap leaves the first reveal's end in place: the bar keeps running down with it.
        app.Host.Click(card.FindChild("btnShowEnglish")!);
        app.Host.Advance(2);
        // Three of the four seconds have gone since the first tap. Had the second tap restarted
        // the reveal, only two would have, and the bar would stand at 0.5.
        Assert.Equal(0.25f, bar.GetComponent<Image>()!.FillAmount, 1);
        // Brings the total to 4.1 s, just past the end of the reveal.
        app.Host.Advance(1.1);
        Assert.Equal("Show English", GuideFixture.Child<Text>(card, "txtEnglishText").Content);
        Assert.False(bar.ActiveSelf);
        Assert.True(hint.ActiveSelf);
    }

    /// <summary>
    /// The word cards lead back to the unit list, while the unit list leads to the shelf or to the
    /// camera depending on the flag in the second column.
    /// </summary>
    public static TheoryData<string, bool, string, string> BackRoads => new()
    {
        // screen, opened from the camera's unit chooser, the way back (the button or Esc), where it leads
        { pagelumeConstants.SCENE_AUDIOWORD, false, "btnBack", pagelumeConstants.SCENE_AUDIOGUIDE },
        { pagelumeConstants.SCENE_AUDIOWORD, false, "Esc", pagelumeConstants.SCENE_AUDIOGUIDE },
        { pagelumeConstants.SCENE_AUDIOGUIDE, false, "btnBack", pagelumeConstants.SCENE_ABOUT },
        { pagelumeConstants.SCENE_AUDIOGUIDE, true, "btnBack", pagelumeConstants.SCENE_CAMERA },
        { pagelumeConstants.SCENE_AUDIOGUIDE, true, "Esc", pagelumeConstants.SCENE_CAMERA },
    };

    [Theory]
    [MemberData(nameof(BackRoads))]
    public void Back_leads_where_the_reader_came_from(string screen, bool fromCamera, string way, string expected)
    {
        app.AddWord("w1", "1", "kurī", "dog");
        app.Select("1");
        // Has to be set before the screen opens, as the camera would leave it; going back must
        // clear it, which the last check confirms.
        pagelumeConstants.isFromCameraScene = fromCamera;
        app.Open(screen);

        if (way == "Esc")
        {
            app.Host.ScriptedInput.Press(Engine.Platform.Key.Escape);
            app.Host.Step(2);
        }
        else
        {
            app.Host.Click(way);
            app.Host.Step();
        }

        Assert.Equal(expected, app.ScreenName);
        Assert.False(pagelumeConstants.isFromCameraScene);
    }

    [Fact]
    public void Back_and_the_step_to_the_unit_before_are_told_apart_by_their_words()
    {
        // Only unit 2 has a word. Unit 1, the one stepped back to, is empty, and the card screen
        // must still stay open on it.
        app.AddWord("w1", "2", "whare", "house");
        app.Select("2");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        Assert.Equal("\u2190  Back", Label("btnBack"));
        Assert.Equal("\u2039  Previous unit", Label("btnPrevious"));
        // Steps to the unit before without leaving the screen, whereas btnBack would lead to the
        // unit list.
        app.Host.Click("btnPrevious");
        Assert.Equal("1", pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, app.ScreenName);
    }

    private static string Note(SceneObject card) => GuideFixture.Child<Text>(card, "SoundMark").Content;

    private string Label(string button) => app.Host.Find(button).FindChild("Text")!.GetComponent<Text>()!.Content;
}
