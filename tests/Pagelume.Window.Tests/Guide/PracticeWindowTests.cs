/*
 * Feeds a prepared WAV to the app as its microphone, opens the practice panel from the card that
 * reads "kau" and records one try. Once the try has its stars, the panel is audited at 540x960.
 * The window is then resized to 1280x720 and audited again on that same try, with no second
 * recording.
 */
using Pagelume.App.content;
using Pagelume.App.practice;
using Pagelume.App.screens.practice;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using Pagelume.Window.Tests.Road;

namespace Pagelume.Window.Tests.Guide;

/// <summary>Speaking practice in a real window, tall and wide: a try with a WAV file as the microphone, its stars and picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class PracticeWindowTests
{
    [WindowFact]
    public void A_try_shows_both_voices_and_the_stars_in_a_tall_and_a_wide_window()
    {
        var (voice, rate) = WavFile.Read(Path.Combine(AppContext.BaseDirectory, "voices", "cow.wav"));
        var mic = Path.Combine(Directory.CreateTempSubdirectory("pagelume-say-").FullName, "learner.wav");
        // Half a second of silence, the voice, then two seconds of silence: at 16000 samples a
        // second, 8000 zeros before and 32000 after. The test presses no stop button, so the
        // recording has to end by itself.
        WavFile.WriteMono16(mic, [.. new float[rate / 2], .. voice, .. new float[rate * 2]], rate);
        using var app = WindowApp.Start(540, 960, resizable: true);
        app.Setup.Run.Options = app.Setup.Run.Options with { Microphone = mic };
        var stage = app.Stage;
        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady(), "the shelf");
        app.Click(stage.Cell("1").FindChild(ShelfCell.Cover)!);
        app.Click("btnAudioGuide");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
        app.Click(stage.LiveObjects().First(o => o.Name == "btnCellTap" && o.ActiveInHierarchy));
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOWORD);

        var card = stage.LiveObjects().Where(o => o.Name == "txtNativeText" && o.GetComponent<Text>()!.Content == "kau").Select(o => o.Parent!).First();
        app.Click(card.FindChild("btnSayIt")!);
        var practice = stage.FindByName("VoicePracticePanel")!.GetComponent<VoicePractice>()!;
        app.Click("btnPracticeRecord");
        app.WaitFor(() => practice.RecorderState == SpeechRecorderState.Done && practice.Stars > 0, "a try and its stars");
        app.Frames(3);
        app.Shot("practice-portrait");
        PanelAudit.Check(app, "PracticeCard", "practice, tall");

        app.Resize(1280, 720);
        app.Shot("practice-landscape");
        PanelAudit.Check(app, "PracticeCard", "practice, wide");
        // The wait above accepts a single star; the try itself must earn 2 or 3, both ends
        // included.
        Assert.InRange(practice.Stars, 2, 3);
    }
}
