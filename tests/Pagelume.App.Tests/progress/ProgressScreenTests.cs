/*
 * Tests the progress screen on two learners, four book and unit combinations of events and an
 * export folder of its own, all prepared in the constructor. The screen opens behind the adult
 * gate, so most tests first read the sum off the screen and type its answer. They then compare the
 * screen's report, its texts, the pixels of its chart and the CSV file with the prepared events.
 * The expected numbers all follow from those events, so a change in the constructor changes them
 * too.
 */
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.App.screens.progress;
using Pagelume.App.Tests.audioguide;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.progress;

/// <summary>The grown-ups' progress screen on a prepared database: the gate, the numbers per book and unit, the chart and the CSV file.</summary>
[Collection(AppSharedState.Name)]
public sealed class ProgressScreenTests : IDisposable
{
    private readonly GuideFixture app = new();
    private readonly string exports = Directory.CreateTempSubdirectory("pagelume-export-").FullName;
    private readonly int aroha;
    private readonly int tama;

    public ProgressScreenTests()
    {
        app.SetWindow(1280, 720);
        app.AddBook("Ngā Kararehe");
        app.AddUnit("u1", "1", "Ngā Kararehe o te Pāmu", "Farm animals");
        app.AddUnit("u2", "2", "Te Moana", "The sea");
        // Three words in u1 and two in u2: these are the "of 3" and "of 2" in the texts on the
        // screen.
        foreach (var (id, unit) in new[] { ("cow", "u1"), ("pig", "u1"), ("sheep", "u1"), ("fish", "u2"), ("eel", "u2") })
        {
            app.AddWord(id, unit, id, id);
        }

        // Listed but neither downloaded nor opened: not on the screen. Not downloaded but read before: on it.
        app.AddBook("Listed only", downloaded: false, id: "5");
        app.AddBook("Read elsewhere", downloaded: false, id: "7");
        using var store = Learners.Open();
        aroha = store.AddLearner("Aroha", "tui").Id;
        tama = store.AddLearner("Tama", "tuna").Id;
        Learners.Choose(app.Services.Settings, store.Find(aroha)!);
        // Cow is heard twice on purpose. The unit numbers count different words, so cow, cow and
        // pig make 2 heard, while the export still lists each event.
        store.Record(aroha, "1", "u1", "cow", ProgressKind.Heard);
        store.Record(aroha, "1", "u1", "cow", ProgressKind.Heard);
        store.Record(aroha, "1", "u1", "pig", ProgressKind.Heard);
        store.Record(aroha, "1", "u1", "pig", ProgressKind.Found);
        store.Record(aroha, "1", "u1", "sheep", ProgressKind.Missed);
        store.Record(aroha, "1", "u1", "cow", ProgressKind.Practised);
        store.RecordRound(aroha, "1", "u1", right: 4, wrong: 1);
        // This event alone puts book 7 on Aroha's screen. Its unit x was never added, and Tama,
        // who has no event there, does not get the book.
        store.Record(aroha, "7", "x", "ruru", ProgressKind.Heard);
        store.Record(tama, "1", "u2", "eel", ProgressKind.Found);
        ExportTo(exports);
    }

    /// <summary>
    /// Replaces the options with a copy that differs only in the folder, so the other settings
    /// stay. A test may call it again before it presses export.
    /// </summary>
    private void ExportTo(string folder) => app.Harness.Run.Options = app.Harness.Run.Options with { ProgressFolder = folder };

    public void Dispose()
    {
        app.Dispose();
        Directory.Delete(exports, true);
    }

    /// <summary>
    /// Looked up anew at each use, so it gives the screen that is open now and not one from an
    /// earlier visit.
    /// </summary>
    private ProgressScreen Screen => app.Get<ProgressScreen>("Canvas");

    private void OpenPastTheGate()
    {
        app.Open(pagelumeConstants.SCENE_PROGRESS);
        app.TypeOnGate(app.GateAnswer());
    }

    /// <summary>
    /// Each text picks the case in the test and also names it when a check fails. A text that
    /// matches neither wrong-answer case runs the erased one.
    /// </summary>
    public static TheoryData<string> WaysThatKeepTheGateShut => ["a wrong answer", "a wrong answer by the number keys", "an erased right answer"];

    [Theory]
    [MemberData(nameof(WaysThatKeepTheGateShut))]
    public void TheGateOpensOnlyOnTheRightSum(string way)
    {
        app.Open(pagelumeConstants.SCENE_PROGRESS);
        var gate = app.Get<AdultGate>("AdultGate");
        Assert.True(gate.IsOpen);
        // The numbers must stay hidden for as long as the gate is open, not merely lie behind it.
        Assert.False(app.Harness.IsShown("ProgressBody"));
        var question = app.Get<Text>("txtGateQuestion").Content;
        var answer = app.GateAnswer();
        switch (way)
        {
            case "a wrong answer":
                app.TypeOnGate(ProgressScreensFixture.WrongFor(answer));
                break;
            case "a wrong answer by the number keys":
                foreach (var d in ProgressScreensFixture.WrongFor(answer).ToString())
                {
                    // The character minus '0' is the digit's value, so '7' gives the key seven
                    // after D0. A step follows each press, so that the digits arrive one after
                    // another.
                    app.Host.ScriptedInput.Press(Key.D0 + (d - '0'));
                    app.Host.Step();
                }

                break;
            default:
                // A one-digit answer is checked at its first digit: wrong answers until the sum has two.
                while (answer < 10)
                {
                    // Wrong answers are the way to another sum here, so the answer is read again
                    // after each one.
                    app.TypeOnGate(ProgressScreensFixture.WrongFor(answer));
                    answer = app.GateAnswer();
                }

                // For a sum of 14 this types only the 1, which is right so far but not complete.
                // Erasing it must bring back the "?" and leave the gate shut.
                app.TypeOnGate(answer / 10);
                app.Host.Click("btnGateErase");
                Assert.Equal("?", app.Get<Text>("txtGateAnswer").Content);
                app.Host.Step();
                break;
        }

        Assert.True(gate.IsOpen, way);
        Assert.False(app.Harness.IsShown("ProgressBody"), way);
        if (way != "an erased right answer")
        {
            Assert.NotEqual("", app.Get<Text>("txtGateNote").Content);
            Assert.True(question != app.Get<Text>("txtGateQuestion").Content || app.GateAnswer() == answer, "a new sum is asked");
        }

        // The right answer must still work after the failed tries, which also shows that the gate
        // was waiting and not stuck.
        app.TypeOnGate(app.GateAnswer());
        Assert.False(gate.IsOpen);
        Assert.True(app.Harness.IsShown("ProgressBody"));
    }

    [Fact]
    public void CancelOrEscAtTheGateGoBackToTheShelf()
    {
        app.Open(pagelumeConstants.SCENE_PROGRESS);
        app.Host.Click("btnGateCancel");
        app.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);

        app.Open(pagelumeConstants.SCENE_PROGRESS);
        app.Host.ScriptedInput.Press(Key.Escape);
        app.Host.Step(2);
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
    }

    [Fact]
    public void TheNumbersPerBookAndUnitAreTheLearnersOutOfTheUnitsWords()
    {
        OpenPastTheGate();

        Assert.Equal(aroha, Screen.LearnerId);
        Assert.Equal(["1", "7"], Screen.Report.Select(b => b.BookId));
        var book = Screen.Report[0];
        // The numbers are words in the unit, heard, found and rounds played. In u1 that is 3
        // words, cow and pig heard, pig found and one round; the missed sheep and the practised
        // cow add nothing.
        Assert.Equal(
            [new UnitProgress("1", "u1", 3, 2, 1, 1), new UnitProgress("1", "u2", 2, 0, 0, 0)],
            book.Units.Select(u => u.Progress));
        Assert.Equal("Ngā Kararehe o te Pāmu", book.Units[0].NativeName);
        Assert.Equal("Heard 2 of 3   ·   Found 1 of 3   ·   Find it: 1", app.Harness.TextOf("txtUnit_1_u1"));
        Assert.Equal("Heard 0 of 2   ·   Found 0 of 2   ·   Find it: 0", app.Harness.TextOf("txtUnit_1_u2"));
        Assert.Equal("Ngā Kararehe", app.Harness.TextOf("txtBook_1"));
        // Two of three words heard fill two thirds of the bar, compared to three decimals to allow
        // for float rounding.
        Assert.Equal(2 / 3f, app.Get<Image>("barHeard").FillAmount, 3);
        Assert.False(app.Harness.IsShown("txtBook_5"));
        // Cow and pig make up this total; ruru, heard in book 7 under a unit that was never added,
        // is not in it.
        Assert.Contains("Words heard: 2", app.Harness.TextOf("txtProgressTotals"), StringComparison.Ordinal);
        Assert.Equal("Progress of Aroha", app.Harness.TextOf("txtProgressTitle"));

        // Today's bar holds heard, found and practised, stacked; the other days are empty.
        var chart = app.Get<Image>("imgProgressChart").Picture!;
        foreach (var colour in new[] { ProgressChart.HeardColour, ProgressChart.FoundColour, ProgressChart.PractisedColour })
        {
            // The leftmost pixel of each colour must lie in the last 28th of the picture: at a
            // width of 560 that means beyond column 540. A colour that is missing gives -1 and
            // fails here, which the row checks below rely on.
            Assert.True(MinColumn(chart, colour) > chart.Width * 27 / 28, "each part of the bar stands at today, on the right");
        }

        // Rows count from the top down, so the part with the larger top row stands lower in the
        // bar.
        Assert.True(TopRow(chart, ProgressChart.HeardColour) > TopRow(chart, ProgressChart.FoundColour), "found sits on heard");
        Assert.True(TopRow(chart, ProgressChart.FoundColour) > TopRow(chart, ProgressChart.PractisedColour), "practised sits on found");

        // Another learner's chip shows their numbers; the chosen reader of the device is not changed.
        app.Host.Click("progressLearner_" + tama);
        Assert.Equal(tama, Screen.LearnerId);
        Assert.Equal(["1"], Screen.Report.Select(b => b.BookId));
        Assert.Equal("Heard 0 of 2   ·   Found 1 of 2   ·   Find it: 0", app.Harness.TextOf("txtUnit_1_u2"));
        // Looking at Tama's numbers is only a view: the id in the settings must still be Aroha's,
        // or the next events would go to the wrong child.
        Assert.Equal(aroha, app.Services.Settings.GetInt(Learners.CurrentKey));
        app.Host.Click("btnProgressBack");
        app.Host.Step();
        Assert.Equal(pagelumeConstants.SCENE_ABOUT, app.ScreenName);
    }

    [Fact]
    public void TheExportWritesEveryLearnersRowsToTheFileItNames()
    {
        OpenPastTheGate();
        app.Host.Click("btnProgressExport");

        var file = Screen.ExportedTo!;
        Assert.Equal(exports, Path.GetDirectoryName(file));
        Assert.Contains(file, app.Harness.TextOf("txtProgressExported"), StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(file);
        // These three bytes are the UTF-8 byte order mark. They are cut off before parsing, or
        // they would stick to the first heading and "learner" would not match.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var rows = ProgressStoreTests.ReadCsv(System.Text.Encoding.UTF8.GetString(bytes[3..]));
        Assert.Equal(["learner", "book", "unit", "word", "what", "when"], rows[0]);
        // The sixth field is the time of the event, which differs from run to run, so only the
        // first five are compared.
        Assert.Equal(["Aroha", "1", "u1", "cow", "heard"], rows[1][..5]);
        Assert.Contains(rows, r => r[0] == "Tama" && r[3] == "eel" && r[4] == "found");
        Assert.Contains(rows, r => r[0] == "Aroha" && r[4] == "find it: 4 right, 1 wrong");
        // One heading, Aroha's seven events, her one round and Tama's one event make 10 rows.
        Assert.Equal(10, rows.Count);
        // The named file must be the only one in the folder, so nothing else is left beside it.
        Assert.Equal([file], Directory.GetFiles(exports));
    }

    [Fact]
    public void AnExportFolderThatCannotBeWrittenIsSaidAndNothingBreaks()
    {
        var blocked = Path.Combine(exports, "blocked");
        // A plain file already has the folder's name, so the folder cannot be made and the export
        // has to fail.
        File.WriteAllText(blocked, "a file where the folder would go");
        ExportTo(blocked);
        OpenPastTheGate();
        app.Host.Click("btnProgressExport");

        Assert.Null(Screen.ExportedTo);
        Assert.Contains(blocked, app.Harness.TextOf("txtProgressExported"), StringComparison.Ordinal);
        Assert.Contains(app.Log, l => l.StartsWith("Progress export failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(540, 960, "en")]
    [InlineData(1280, 720, "mi")]
    [InlineData(540, 960, "mi")]
    public void TheScreenIsLegibleInBothShapes(int width, int height, string language)
    {
        Assert.True(UiText.Use(language));
        app.SetWindow(width, height);
        app.Open(pagelumeConstants.SCENE_PROGRESS);
        ScreenAudit.Check(app.Harness, "the gate at " + width + "x" + height);
        // The body is shown only after the right answer, so the screen is checked twice, once with
        // the gate and once with the numbers.
        app.TypeOnGate(app.GateAnswer());
        ScreenAudit.Check(app.Harness, "the progress screen at " + width + "x" + height);
    }

    /// <summary>
    /// Finds the first column from the left that holds the colour in some row, or -1 if there is
    /// none; without that default, Min would throw on an empty sequence.
    /// </summary>
    private static int MinColumn(Picture p, Color32 c) =>
        Enumerable.Range(0, p.Width).Where(x => Enumerable.Range(0, p.Height).Any(y => Is(p, x, y, c))).DefaultIfEmpty(-1).Min();

    /// <summary>
    /// The same search by rows: the smallest row that holds the colour, or -1.
    /// </summary>
    private static int TopRow(Picture p, Color32 c) =>
        Enumerable.Range(0, p.Height).Where(y => Enumerable.Range(0, p.Width).Any(x => Is(p, x, y, c))).DefaultIfEmpty(-1).Min();

    private static bool Is(Picture p, int x, int y, Color32 c)
    {
        // Pixels lie row by row with four bytes each: in a picture 10 wide, x 3 and y 2 start at
        // (20 + 3) * 4 = 92. The fourth byte is not compared, and the other three must match
        // exactly, so a blended edge pixel does not count.
        var at = ((y * p.Width) + x) * 4;
        return p.Rgba[at] == c.R && p.Rgba[at + 1] == c.G && p.Rgba[at + 2] == c.B;
    }
}
