/*
 * Runs the word screen and its practice panel from start to finish, with the microphone option set
 * to a WAV file or to "none". The constructor puts one book, unit and word with a sound into a
 * GuideFixture. Each test then sets the microphone before it opens the screen, and works by
 * clicking named controls and stepping the host until the recorder or the audio log reaches the
 * wanted state. The first test follows one try from recording through playback, stars and the kept
 * file to its deletion; the second checks that no practice is offered.
 */
using Pagelume.App.content;
using Pagelume.App.practice;
using Pagelume.App.screens.practice;
using Pagelume.App.Tests.audioguide;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.practice;

/// <summary>Speaking practice from a word card on the real word screen, with a WAV file as the microphone.</summary>
[Collection(AppSharedState.Name)]
public sealed class SpeakingPracticeTests : IDisposable
{
    private readonly GuideFixture app = new();
    private readonly string folder = Directory.CreateTempSubdirectory("pagelume-say-").FullName;

    public SpeakingPracticeTests()
    {
        app.AddBook();
        app.AddUnit("1", "1", "Ngā Kararehe", "Animals");
        // The file goes in first because the word needs the value AddFile returns; its name,
        // cow.mp3, is how the test later recognises the speaker's clip.
        var sound = app.AddFile("cow.mp3", File.ReadAllBytes(VoiceComparerTests.SampleSound("cow")));
        app.AddWord("cow", "1", "kau", "cow", sound: sound);
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void ALearnerRecordsHearsBothSeesTheirStarsAndCanDeleteTheTry()
    {
        // The learner: the word in another voice, after a breath, then quiet.
        var (voice, rate) = WavFile.Read(Path.Combine(AppContext.BaseDirectory, "practice", "voices", "cow.wav"));
        var mic = Path.Combine(folder, "learner.wav");
        // Half a second of zeros, the voice, then two seconds of zeros: at 16000 samples a second
        // that is 8000 before and 32000 after. The long tail matters, since the recording has to
        // end by itself on that silence.
        WavFile.WriteMono16(mic, [.. new float[rate / 2], .. voice, .. new float[rate * 2]], rate);
        app.Harness.Run.Options = app.Harness.Run.Options with { Microphone = mic };

        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);
        var card = app.Cells("WordList")[0];
        Assert.True(card.FindChild("btnSayIt")!.ActiveSelf);
        app.Host.Click(card.FindChild("btnSayIt")!);
        var practice = app.Get<VoicePractice>("VoicePracticePanel");
        Assert.True(practice.IsOpen);
        Assert.Equal("kau", app.Get<Text>("txtPracticeWord").Content);

        // The button now reads Stop, but the test does not press it again, so only the recorder
        // can bring the state to Done.
        app.Host.Click(app.Host.Find("btnPracticeRecord"));
        Assert.Equal(SpeechRecorderState.Listening, practice.RecorderState);
        Assert.Equal("Stop", app.Get<Text>("txtPracticeRecord").Content);
        app.Host.StepUntilReal(() => practice.RecorderState == SpeechRecorderState.Done, TimeSpan.FromSeconds(20), "the recording ends on the silence after the word");

        var plays = app.Services.Audio.Plays;
        app.Host.StepUntilReal(() => plays.Count >= 2, TimeSpan.FromSeconds(20), "the speaker's clip and then the learner's play");
        Assert.EndsWith("cow.mp3", plays[0].Source, StringComparison.Ordinal);
        Assert.Equal("my-cow", plays[1].ClipName);
        // The learner's play may start no earlier than the end of the speaker's clip, so the two
        // voices do not overlap.
        Assert.True(plays[1].StartTime >= plays[0].StartTime + plays[0].Length);

        Assert.InRange(practice.Stars, 2, 3);
        // The line is three characters long whatever the result: two stars give two filled and one
        // hollow.
        Assert.Equal(new string('\u2605', practice.Stars) + new string('\u2606', 3 - practice.Stars), app.Get<Text>("txtPracticeStars").Content);
        Assert.NotNull(app.Get<Image>("imgPracticeCompare").Picture);
        app.SetWindow(540, 960);
        ScreenAudit.Check(app.Harness, "the practice panel after a try");
        app.SetWindow(1280, 720);
        ScreenAudit.Check(app.Harness, "the practice panel in a wide window");
        var kept = new RecordingStore(ContentFiles.PersistentRoot);
        Assert.True(File.Exists(kept.PathOf(PracticeSettings.Learner, GuideFixture.BookId, "cow")));

        // Opening the word again compares the kept try; deleting it removes the file.
        app.Host.Click(app.Host.Find("btnPracticeClose"));
        Assert.False(practice.IsOpen);
        app.Host.Click(card.FindChild("btnSayIt")!);
        app.Host.StepUntilReal(() => practice.LastComparison is not null, TimeSpan.FromSeconds(20), "the kept try is compared again");
        app.Host.Click(app.Host.Find("btnPracticeDelete"));
        Assert.False(File.Exists(kept.PathOf(PracticeSettings.Learner, GuideFixture.BookId, "cow")));
        Assert.Equal("", app.Get<Text>("txtPracticeStars").Content);
    }

    [Fact]
    public void WithoutAMicrophoneTheCardsOfferNoPractice()
    {
        app.Harness.Run.Options = app.Harness.Run.Options with { Microphone = "none" };
        app.Select("1");
        app.Open(pagelumeConstants.SCENE_AUDIOWORD);

        Assert.False(app.Cells("WordList")[0].FindChild("btnSayIt")!.ActiveSelf);
        Assert.False(app.Host.Stage.FindByName("VoicePracticePanel") is not null);
        Assert.Contains(app.Log, l => l == "Microphone: none (recording controls hidden)");
    }
}
