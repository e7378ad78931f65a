/*
 * Checks the learner chip on the shelf screen of a running AppHarness, in a wide and a tall window
 * and with a short and a long name. The learner is stored and chosen first, then the window is
 * sized and the shelf opened, and the test waits for the chip to load before it measures anything.
 * The rectangles of the chip and its neighbours are compared, and a click on the chip must then
 * lead to the picker.
 */
using Pagelume.App.content;
using Pagelume.App.screens.progress;
using Pagelume.App.Tests.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.progress;

/// <summary>The shelf's "who is reading" chip on the real shelf: the current learner, room kept beside the heading, the way to the picker.</summary>
[Collection(AppSharedState.Name)]
public sealed class LearnerChipTests : IAsyncLifetime
{
    private AppHarness app = null!;

    public async Task InitializeAsync()
    {
        app = await AppHarness.StartAsync();
        app.Activate();
        using (new DataService(pagelumeConstants.DATABASE_AR))
        {
        }
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    public static TheoryData<int, int, string> Windows => new()
    {
        { 1280, 720, "Aroha" },
        { 540, 960, "Aroha" },
        { 1280, 720, "Wiremu Te Rangi-Tūhoe" },
        { 540, 960, "Wiremu Te Rangi-Tūhoe" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheChipShowsTheReaderAndLeavesTheRowsOtherControlsTheirRoom(int width, int height, string name)
    {
        app.Activate();
        using (var store = Learners.Open())
        {
            // The choice has to be stored before the shelf opens, because the chip reads the
            // learner while it loads.
            Learners.Choose(app.Services.Settings, store.AddLearner(name, "tuna"));
        }

        app.SetWindow(width, height);
        app.Open(pagelumeConstants.SCENE_ABOUT);
        app.WaitFor(() => app.Host.Find(LearnerChip.Name).GetComponent<LearnerChip>()!.IsLoaded, "the chip reads the learner");
        app.Pass(0.2);
        // The list check's answer (a message, with no network) must not land between press and release.
        app.Settle();
        var chip = app.Host.Find(LearnerChip.Name);
        var label = chip.FindChild("txtLearnerName")!;
        var rect = chip.GetComponent<RectTransform>()!.CanvasRect;
        // Keeps the active siblings that start to the right of the chip's left edge and share some
        // height with it. The comparisons are strict: with a chip from Y 10 to 50, a control that
        // starts at 50 belongs to another row.
        var others = chip.Parent!.Children
            .Where(o => o != chip && o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { } rt && rt.CanvasRect.X > rect.X)
            .Select(o => (o.Name, Rect: o.GetComponent<RectTransform>()!.CanvasRect))
            .Where(o => o.Rect.Y < rect.YMax && o.Rect.YMax > rect.Y)
            .ToList();
        Assert.All(others, o => Assert.True(o.Rect.X >= rect.XMax, "the chip reaches into " + o.Name));
        // Two outcomes are right: the label shows the whole name, or it is hidden and the chip is
        // at most 90 wide.
        if (label.ActiveSelf)
        {
            Assert.Equal(name, label.GetComponent<Text>()!.Content);
        }
        else
        {
            Assert.True(rect.Width <= 90, "short of room, the chip keeps to the picture");
        }

        ScreenAudit.Check(app, "the shelf with the chip at " + width + "x" + height);
        // An empty shelf with no network says so first.
        if (app.IsShown("sceneLoadingPanel"))
        {
            app.Click("btnClosePanel");
        }

        app.Click(LearnerChip.Name);
        app.WaitFor(() => app.ScreenName == pagelumeConstants.SCENE_LEARNERS, "the picker opens");
    }
}
