using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using Pagelume.Window.Tests.Road;

namespace Pagelume.Window.Tests.Guide;

/// <summary>
/// The audio guide in a real window, wide and tall: the unit list, the word cards with the unit list
/// beside them when the window is wide, what a tap shows, and the way back. Each arrangement is saved
/// as a screenshot and its composed frame is checked for the sizes and contrasts a reader needs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GuideWindowTests
{
    private const int WideWidth = 1280;
    private const int WideHeight = 720;
    private const int TallWidth = 540;
    private const int TallHeight = 960;

    [WindowFact]
    public void The_guide_puts_the_units_beside_the_cards_in_a_wide_window_and_answers_every_tap()
    {
        using var app = WindowApp.Start(WideWidth, WideHeight, resizable: true);
        var stage = app.Stage;
        var audio = app.Setup.Services.Audio;

        // Book 1 is on the device from the first start: choose it, then the audio guide.
        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "the shelf");
        app.Click(stage.Cell("1").FindChild(ShelfCell.Cover)!);
        app.Click("btnAudioGuide");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);

        // Wide: the units stand in two columns.
        app.Shot("guide-units-landscape");
        var cells = UnitCells(stage);
        Assert.True(cells.Count >= 2, "the book has " + cells.Count + " units");
        Assert.Equal(ScreenRect(stage, cells[0]).Y, ScreenRect(stage, cells[1]).Y, 1);
        Assert.True(ScreenRect(stage, cells[1]).X > ScreenRect(stage, cells[0]).XMax, "the second unit is not beside the first");
        AssertReadableAndReachable(app, "unit list, wide");

        // Tall: one column, as on a phone.
        app.Resize(TallWidth, TallHeight);
        app.Shot("guide-units-portrait");
        cells = UnitCells(stage);
        Assert.Equal(ScreenRect(stage, cells[0]).X, ScreenRect(stage, cells[1]).X, 1);
        Assert.True(ScreenRect(stage, cells[1]).Y > ScreenRect(stage, cells[0]).YMax - 1, "the second unit is not under the first");
        AssertReadableAndReachable(app, "unit list, tall");

        app.Click(cells[0].FindChild("btnCellTap")!);
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOWORD);
        app.Shot("guide-words-portrait");
        Assert.False(stage.FindByName("SideUnitList")?.ActiveInHierarchy ?? false, "a tall window shows the side list");
        AssertHeroWord(app, "tall");
        AssertReadableAndReachable(app, "word cards, tall");

        // Wide: the book's units beside the cards, the current one marked.
        app.Resize(WideWidth, WideHeight);
        app.Shot("guide-words-landscape");
        var side = stage.LiveObjects().Where(o => o.Name == "btnSideUnit" && o.ActiveInHierarchy).ToList();
        Assert.Equal(cells.Count, side.Count);
        Assert.True(ScreenRect(stage, side[0]).XMax < ScreenRect(stage, FirstCard(stage)).X, "the unit list is not beside the cards");
        Assert.True(side[0].Parent!.FindChild("Current")!.ActiveSelf, "the current unit is not marked");
        AssertHeroWord(app, "wide");
        AssertReadableAndReachable(app, "word cards, wide");

        // Back and the step to the previous unit are two different controls.
        Assert.Equal(GuideControls.BackLabel, Label(stage, "btnBack"));
        Assert.Equal(GuideControls.PreviousLabel, Label(stage, "btnPrevious"));

        // A tap lights the card in the frame that takes it; the note shows the word playing until its clip ends.
        var card = FirstCard(stage);
        var plays = audio.Plays.Count;
        app.Click(card.FindChild("imageWord")!);
        var glow = app.Host.WindowRenderer.Last!.Commands.OfType<RectCommand>().Single(c => c.Source == card.FindChild("Glow"));
        Assert.True(glow.Color.A > 200, "no glow in the frame of the tap: " + glow.Color);
        app.WaitFor(() => audio.Plays.Count > plays, "the word playing");
        app.Frames(2);
        var note = card.FindChild("SoundMark")!.GetComponent<Text>()!;
        Assert.Equal(WordCardFeedback.NotePlaying, note.Content);
        Assert.True(card.FindChild("SoundMarkBack")!.ActiveSelf);
        app.Shot("guide-words-playing");
        app.WaitFor(() => note.Content == WordCardFeedback.NoteIdle, "the note back at rest when the clip ends");
        Assert.False(card.FindChild("SoundMarkBack")!.ActiveSelf);

        // "Show English" says how long the word stays, then runs a bar down while it shows.
        var english = card.FindChild("txtEnglishText")!.GetComponent<Text>()!;
        Assert.True(card.FindChild("btnShowEnglish/RevealHint")!.ActiveInHierarchy, "no hint of how long the English stays");
        app.Click(card.FindChild("btnShowEnglish")!);
        Assert.NotEqual(wordsManager.ShowEnglishText, english.Content);
        Assert.True(card.FindChild("btnShowEnglish/RevealBar")!.ActiveInHierarchy, "no bar while the English shows");
        app.Shot("guide-words-english");
        AssertReadableAndReachable(app, "word cards with the English shown");

        // The side list shows another unit's cards in place.
        var shown = pagelumeConstants.SELECTED_UNITS.id;
        app.Click(side[1]);
        Assert.NotEqual(shown, pagelumeConstants.SELECTED_UNITS.id);
        Assert.True(side[1].Parent!.FindChild("Current")!.ActiveSelf, "the chosen unit is not marked");
        Assert.Equal(pagelumeConstants.SCENE_AUDIOWORD, stage.TopScreen());

        // Back goes to the unit list, and Esc from there to the shelf.
        app.Click("btnBack");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
        app.Press(Key.Escape);
        app.WaitFor(() => stage.TopScreen() == pagelumeConstants.SCENE_ABOUT, "the shelf after Esc");
    }

    private static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;

    private static List<SceneObject> UnitCells(Stage stage) =>
        stage.LiveObjects().Where(o => o.Name == "btnCellTap" && o.ActiveInHierarchy).Select(o => o.Parent!).ToList();

    private static SceneObject FirstCard(Stage stage) =>
        stage.LiveObjects().First(o => o.Name == "wordTap" && o.ActiveInHierarchy).Parent!;

    private static Rect ScreenRect(Stage stage, SceneObject o) =>
        UiTree.Collect(stage).First(e => e.Object == o).VisibleRect;

    private static string Label(Stage stage, string button) =>
        stage.FindByName(button)!.FindChild("Text")!.GetComponent<Text>()!.Content;

    // The native words are the hero of the cards: 32 pixels or more.
    private static void AssertHeroWord(WindowApp app, string window)
    {
        var natives = app.Host.WindowRenderer.Last!.Texts.Where(t => t.Source?.Name == "txtNativeText" && t.Source.Parent?.FindChild("wordTap") is not null).ToList();
        Assert.NotEmpty(natives);
        Assert.All(natives, t => Assert.True(t.PixelSize >= 32, "a native word of " + t.PixelSize + " px in the " + window + " window"));
    }

    // Every text reads at 4.5:1 on what lies behind it, and every control the reader can press is 48 pixels each way.
    private static void AssertReadableAndReachable(WindowApp app, string what)
    {
        var drawn = app.Host.WindowRenderer.Last!;
        foreach (var t in drawn.Texts.Where(t => t.Content.Trim() != "" && t.Color.A > 0))
        {
            var at = drawn.Commands.ToList().IndexOf(t);
            var centre = t.Rect.Center;
            var behind = drawn.Commands.Take(at).OfType<RectCommand>().LastOrDefault(r => r.Color.A > 200 && r.Rect.Contains(centre));
            var ground = behind?.Color ?? drawn.ClearColor;
            var ratio = Contrast(t.Color, ground);
            Assert.True(ratio >= 4.5, what + ": \"" + t.Content + "\" (" + t.Source?.Name + ") reads at " + ratio.ToString("0.00") + ":1 on " + ground);
        }

        foreach (var e in UiTree.Collect(app.Stage).Where(e => e.Object.GetComponent<Button>() is { IsInteractive: true } && e.VisibleRect.Width > 0 && e.VisibleRect.Height > 0))
        {
            var r = e.Object.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Width >= 48 && r.Height >= 48, what + ": " + e.Object.Name + " is " + r.Width + "x" + r.Height + " px");
        }
    }

    private static double Contrast(Color32 a, Color32 b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color32 c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }
}
