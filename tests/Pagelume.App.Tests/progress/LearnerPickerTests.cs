/*
 * Works the learner picker through its buttons and checks the result in the store, the settings
 * and the recording paths. Learners.Current links these: the id kept in the settings decides who
 * is current, and with it who gets new events and which path a recording has. The tests use the
 * extension methods of ProgressScreensFixture to read learners, type names and answer the adult
 * gate. A fresh fixture is made for each test, and the shared collection keeps these classes from
 * running side by side.
 */
using Pagelume.App.content;
using Pagelume.App.practice;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.App.screens.practice;
using Pagelume.App.screens.progress;
using Pagelume.App.Tests.audioguide;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.progress;

/// <summary>Several learners on one device, on the real picker screen: add, choose, rename, remove behind the gate.</summary>
[Collection(AppSharedState.Name)]
public sealed class LearnerPickerTests : IDisposable
{
    private readonly GuideFixture app = new();

    public LearnerPickerTests() => app.SetWindow(1280, 720);

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Counts the rows in the table itself, so it still answers, with 0, after the learner has been
    /// removed.
    /// </summary>
    private int EventsOf(int learnerId) =>
        app.Harness.Query<ProgressEvent>("SELECT * FROM progress_events WHERE LearnerId = ?", learnerId).Count;

    [Fact]
    public void ChoosingALearnerSendsEventsAndRecordingsToThem()
    {
        app.Open(pagelumeConstants.SCENE_LEARNERS);
        // The test has added nobody; the name "Reader" comes from the app, which supplies such a
        // learner when the store is empty.
        var reader = app.Current();
        Assert.Equal("Reader", reader.Name);
        Assert.True(app.Harness.IsShown(LearnerPicker.CardPrefix + reader.Id));

        // A new reader: picture and name on the card's keys; saving makes them the current one.
        app.Host.Click("btnAddLearner");
        var editor = app.Get<NameEditor>("NameEditor");
        Assert.True(editor.IsOpen);
        // Nothing has been typed or picked yet, and a card in that state cannot be saved.
        Assert.False(app.Get<Button>("btnEditorSave").Interactable);
        app.Host.Click("btnPicture_tui");
        app.TypeName("aroha");
        app.Host.Click("key_ā");
        app.Host.Click("key_erase");
        // The name was typed in small letters, so the capital is the editor's work. The ā was
        // added and erased again, and the bar at the end is only on the screen: the saved name is
        // plain "Aroha".
        Assert.Equal("Aroha|", app.Get<Text>("txtEditorName").Content);
        app.Host.Click("btnEditorSave");
        Assert.False(editor.IsOpen);

        var aroha = app.Current();
        Assert.Equal(("Aroha", "tui"), (aroha.Name, aroha.Picture));
        Assert.NotEqual(reader.Id, aroha.Id);
        Assert.Equal(aroha.Id, app.Services.Settings.GetInt(Learners.CurrentKey));
        Assert.Contains("Aroha", app.Get<Text>("txtLearnersNote").Content, StringComparison.Ordinal);

        Learners.Note(app.Services.Settings, GuideFixture.BookId, "1", "cow", ProgressKind.Heard);
        var kept = new RecordingStore(ContentFiles.PersistentRoot);
        // Worked out while Aroha is current. The same book and word are asked for again after the
        // switch, so only the learner can make the two paths differ.
        var arohaTake = kept.PathOf(PracticeSettings.Learner, GuideFixture.BookId, "cow");
        Assert.Equal(aroha.Id.ToString(), PracticeSettings.Learner);

        // Back to the first reader by their card: the next events and the recordings folder follow.
        app.Host.Click(LearnerPicker.CardPrefix + reader.Id);
        Assert.Equal(reader.Id, app.Current().Id);
        Learners.Note(app.Services.Settings, GuideFixture.BookId, "1", "cow", ProgressKind.Found);
        Learners.Note(app.Services.Settings, GuideFixture.BookId, "1", "pig", ProgressKind.Heard);
        Assert.Equal(reader.Id.ToString(), PracticeSettings.Learner);
        Assert.NotEqual(arohaTake, kept.PathOf(PracticeSettings.Learner, GuideFixture.BookId, "cow"));
        // Aroha has the one event noted before the switch; the first reader has the two noted
        // after it, cow found and pig heard.
        Assert.Equal((1, 2), (EventsOf(aroha.Id), EventsOf(reader.Id)));

        // The choice is stored: a new visit of the picker lights the same card.
        app.Open(pagelumeConstants.SCENE_LEARNERS);
        Assert.Equal(reader.Id, app.Get<LearnerPicker>("Canvas").Current?.Id);
        app.Host.Click("btnLearnersBack");
        app.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
    }

    [Fact]
    public void RenamingKeepsTheLearnerAndRemovingWaitsForTheGate()
    {
        app.Open(pagelumeConstants.SCENE_LEARNERS);
        var reader = app.Current();
        Learners.Note(app.Services.Settings, GuideFixture.BookId, "1", "cow", ProgressKind.Heard);

        app.Host.Click("btnRenameLearner");
        Assert.Equal("Reader|", app.Get<Text>("txtEditorName").Content);
        // The editor opens with the present name in it, so six letters need six presses before a
        // new name can be typed.
        for (var i = 0; i < "Reader".Length; i++)
        {
            app.Host.Click("key_erase");
        }

        // The computer's keyboard types too, macrons and all; what is not a letter is left out.
        app.Host.ScriptedInput.Type("hē1mi");
        app.Host.Step();
        app.Host.Click("btnPicture_weta");
        app.Host.Click("btnEditorSave");
        // The 1 is dropped and the first letter raised, so "hē1mi" becomes "Hēmi". The id must
        // stay the same, because the events are tied to it and not to the name.
        Assert.Equal(("Hēmi", "weta", reader.Id), (app.Current().Name, app.Current().Picture, app.Current().Id));
        Assert.Equal(1, EventsOf(reader.Id));

        // Cancel and a wrong answer leave the learner where they were; the right one removes them and their records.
        app.Host.Click("btnRemoveLearner");
        var gate = app.Get<AdultGate>("AdultGate");
        Assert.True(gate.IsOpen);
        Assert.Contains("Hēmi", app.Get<Text>("txtGateTitle").Content, StringComparison.Ordinal);
        app.Host.Click("btnGateCancel");
        Assert.False(gate.IsOpen);
        app.Host.Click("btnRemoveLearner");
        // WrongFor keeps the number of digits, for the gate judges an answer once it is long
        // enough: 12 gives 13, but 9 gives 8, since 10 would be judged at its 1.
        app.TypeOnGate(ProgressScreensFixture.WrongFor(app.GateAnswer()));
        Assert.True(gate.IsOpen);
        Assert.Single(app.All());
        // The sum is read off the screen again, because a wrong answer can bring a new one.
        app.TypeOnGate(app.GateAnswer());
        Assert.False(gate.IsOpen);
        Assert.Equal(0, EventsOf(reader.Id));
        Assert.DoesNotContain(app.All(), l => l.Id == reader.Id);

        // With nobody left, a fresh "Reader" is there to count for.
        Assert.Equal("Reader", app.Current().Name);
        Assert.True(app.Harness.IsShown(LearnerPicker.CardPrefix + app.Current().Id));
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(540, 960, "en")]
    [InlineData(1280, 720, "mi")]
    [InlineData(540, 960, "mi")]
    public void ThePickerAndItsCardsAreLegibleInBothShapes(int width, int height, string language)
    {
        // The language is set before the screen opens, so that the picker and both cards are
        // checked in it.
        Assert.True(UiText.Use(language));
        using (var store = Learners.Open())
        {
            foreach (var (name, picture) in new[] { ("Aroha", "tui"), ("Wiremu Te Rangi", "kereru"), ("Mere", "tuna") })
            {
                store.AddLearner(name, picture);
            }
        }

        app.SetWindow(width, height);
        app.Open(pagelumeConstants.SCENE_LEARNERS);
        ScreenAudit.Check(app.Harness, "the learner picker at " + width + "x" + height);
        app.Host.Click("btnAddLearner");
        ScreenAudit.Check(app.Harness, "the name card at " + width + "x" + height);
        // The name card is closed first, so that the remove button of the picker beneath can be
        // pressed and the gate checked next.
        app.Host.Click("btnEditorCancel");
        app.Host.Click("btnRemoveLearner");
        ScreenAudit.Check(app.Harness, "the gate at " + width + "x" + height);
    }
}
