/*
 * Runs one app session through the learner screens: it adds a reader, passes the gate, exports the
 * progress, then repeats the audits in a tall window. Fill writes history straight into the
 * progress database between saving the reader and opening the progress screen, so the screen has
 * something to draw. Answer solves the gate's sum from its own text. Audit checks contrast and
 * control sizes, using Within to keep to the panel under test.
 */
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.run;
using Pagelume.App.screens.progress;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using Pagelume.Window.Tests.Road;

namespace Pagelume.Window.Tests.Progress;

/// <summary>
/// Learners and progress in a real window: from the shelf's "who is reading" chip to the picker, a
/// new reader typed on the letter keys, then the grown-ups' gate and the progress screen, wide and tall.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProgressWindowTests
{
    [WindowFact]
    public void The_picker_the_gate_and_the_progress_screen_in_a_wide_and_a_tall_window()
    {
        var exports = Directory.CreateTempSubdirectory("pagelume-export-").FullName;
        try
        {
            using var app = WindowApp.Start(1280, 720, resizable: true);
            // Set before the app starts loading, so the export lands in this test's own folder,
            // where exactly one file is expected later.
            app.Setup.Run.Options = app.Setup.Run.Options with { ProgressFolder = exports };
            var stage = app.Stage;
            stage.StartAtLoader();
            // A chip that does not exist yet makes the expression null, and the comparison with
            // true counts that as not ready.
            app.WaitFor(() => stage.IsShelfReady() && stage.FindByName(LearnerChip.Name)?.GetComponent<LearnerChip>()?.IsLoaded == true, "the shelf and its chip");
            app.Frames(3);
            app.Shot("shelf-learner-chip");
            Assert.Equal("Reader", stage.FindByName(LearnerChip.Name)!.FindChild("txtLearnerName")!.GetComponent<Text>()!.Content);

            app.Click(LearnerChip.Name);
            app.WaitForScreen(pagelumeConstants.SCENE_LEARNERS);
            app.Click("btnAddLearner");
            app.Click("btnPicture_kereru");
            // Typed in lower case; the shelf chip is later expected to read "Aroha".
            foreach (var ch in "aroha")
            {
                app.Click("key_" + ch);
            }

            app.Frames(2);
            app.Shot("learner-name-landscape");
            Audit(app, "NameCard", "the name card, wide");
            app.Click("btnEditorSave");
            app.Frames(2);
            app.Shot("learners-landscape");
            Audit(app, "Canvas", "the picker, wide");

            // Has to follow the save, so that the current learner is the new reader, and come
            // before the progress screen is opened.
            Fill();
            app.Click("btnOpenProgress");
            app.WaitForScreen(pagelumeConstants.SCENE_PROGRESS);
            app.Shot("gate-landscape");
            Audit(app, "GateCard", "the gate, wide");
            // An answer of 12 presses btnGate1, then btnGate2. No confirm button follows: the last
            // digit has to open the gate.
            foreach (var digit in Answer(stage).ToString())
            {
                app.Click("btnGate" + digit);
            }

            app.Click("btnProgressExport");
            app.Frames(3);
            app.Shot("progress-landscape");
            Audit(app, "Canvas", "the progress screen, wide");
            Assert.Single(Directory.GetFiles(exports));

            app.Resize(540, 960);
            app.Shot("progress-portrait");
            Audit(app, "Canvas", "the progress screen, tall");
            app.Click("btnProgressBack");
            app.WaitForScreen(pagelumeConstants.SCENE_ABOUT);
            app.WaitFor(() => stage.IsShelfReady() && stage.FindByName(LearnerChip.Name)?.GetComponent<LearnerChip>()?.IsLoaded == true, "the shelf again");
            app.Frames(3);
            app.Shot("shelf-learner-chip-portrait");
            Assert.Equal("Aroha", stage.FindByName(LearnerChip.Name)!.FindChild("txtLearnerName")!.GetComponent<Text>()!.Content);
            app.Click(LearnerChip.Name);
            app.WaitForScreen(pagelumeConstants.SCENE_LEARNERS);
            app.Shot("learners-portrait");
            Audit(app, "Canvas", "the picker, tall");
            // Removal goes through the gate too. The test ends with the gate unanswered.
            app.Click("btnRemoveLearner");
            app.Frames(2);
            app.Shot("gate-portrait");
            Audit(app, "GateCard", "the gate, tall");
        }
        finally
        {
            // The app is declared inside the try, so it is disposed before its export folder is
            // deleted, even when an assertion fails.
            Directory.Delete(exports, true);
        }
    }

    // Three weeks of reading of the starter book's first unit by the new reader, so the chart has bars.
    private static void Fill()
    {
        using var data = new DataService(pagelumeConstants.DATABASE_AR);
        var book = data.GetAllBooks().First(b => b.isDownloadedAllData == "1" || b.id == "1");
        var unit = data.GetUnitsByBookId(book.id).OrderBy(u => u.unitsIndex).First();
        var words = data.getWordsByBookUnit(book.id, unit.id).Select(w => w.id!).ToList();
        using var now = Learners.Open();
        var learner = Learners.Current(AppRun.Current.Services.Settings, now).Id;
        // Gives days 20, 17, 14, 11, 8, 5 and 2, so the newest entries are two days old.
        for (var day = 20; day >= 0; day -= 3)
        {
            // The clock is handed over at construction, so each day needs a store of its own.
            using var store = new ProgressStore(Learners.DatabasePath, new ShiftedTime(day));
            for (var i = 0; i < words.Count; i++)
            {
                // The remainders vary the mix. On day 20, word 0 gets all three kinds, word 1 none
                // and word 2 only Heard. As the days go down in threes, words 1, 4, 7 and so on
                // are never Heard, though word 1 is still Found on day 11.
                if ((i + day) % 3 != 0)
                {
                    store.Record(learner, book.id!, unit.id!, words[i], ProgressKind.Heard);
                }

                if ((i + day) % 4 == 0)
                {
                    store.Record(learner, book.id!, unit.id!, words[i], ProgressKind.Found);
                }

                if ((i + day) % 5 == 0)
                {
                    store.Record(learner, book.id!, unit.id!, words[i], ProgressKind.Practised);
                }
            }

            // True for days 20, 14, 8 and 2, which makes four rounds.
            if (day % 2 == 0)
            {
                store.RecordRound(learner, book.id!, unit.id!, 4, 1);
            }
        }
    }

    private static int Answer(Engine.Core.Stage stage)
    {
        // "What is 7 + 5?": the two numbers around the plus.
        var parts = stage.FindByName("txtGateQuestion")!.GetComponent<Text>()!.Content.Split('+');
        // Joins the digits on each side of the plus: "What is 7 " gives 7 and " 5?" gives 5, so
        // 12. A side without digits makes int.Parse throw.
        return int.Parse(new string(parts[0].Where(char.IsDigit).ToArray())) + int.Parse(new string(parts[1].Where(char.IsDigit).ToArray()));
    }

    /// <summary>
    /// Climbs the parents starting from the object itself, so the panel counts as within itself. A
    /// null object, such as a text without a source, gives false.
    /// </summary>
    private static bool Within(Engine.Core.SceneObject? o, Engine.Core.SceneObject panel)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == panel)
            {
                return true;
            }
        }

        return false;
    }

    // What lies under an open card is dimmed and out of reach: the card's own texts and controls count.
    private static void Audit(WindowApp app, string card, string what)
    {
        // Draws a fresh frame first, so that the audit sees the state after the last click or
        // resize.
        app.Frames(1);
        var frame = app.Host.WindowRenderer.Last!;
        var panel = app.Stage.FindByName(card)!;
        var texts = FrameAudit.Texts(frame).Where(t => Within(t.Text.Source, panel)).ToList();
        // Without this, a panel that drew no text would pass the contrast check.
        Assert.NotEmpty(texts);
        var faint = texts.Where(t => t.Ratio < 4.5).Select(t => t.ToString()).ToList();
        Assert.True(faint.Count == 0, what + ": text below 4.5:1: " + string.Join("; ", faint));
        // Half a pixel of tolerance: 47.6 passes as 48, while 47.4 is reported. Failures are
        // gathered first, so one message names them all.
        var small = FrameAudit.Targets(app.Stage)
            .Where(t => Within(t.Button.SceneObject, panel) && (t.Rect.Width < 47.5f || t.Rect.Height < 47.5f))
            .Select(t => $"{t.Button.SceneObject.Name} {t.Rect.Width:0}x{t.Rect.Height:0}").ToList();
        Assert.True(small.Count == 0, what + ": controls under 48 pixels: " + string.Join("; ", small));
    }
}
