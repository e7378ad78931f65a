/*
 * Audits the shelf and the loader in the states a user passes through, since each state draws
 * other texts and controls. The tests seed a small shelf through ThreeBooks, size the window
 * before opening a screen, and call ScreenAudit.Check after each change. One test looks at a
 * single frame instead, to catch a screen that gets its colours late.
 */
using Pagelume.App.content;
using Pagelume.App.Tests.shelf;
using Pagelume.TestSupport.Harness;
using SQLite;

namespace Pagelume.App.Tests.common;

/// <summary>Every text reads at 4.5:1 against what is drawn behind it, and every control is 48 pixels each way, in a wide and a tall window.</summary>
[Collection(AppSharedState.Name)]
public sealed class LegibilityTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 800 }, { 1024, 640 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task The_shelf_reads_well_and_its_controls_are_large_enough(int width, int height)
    {
        await using var app = await AppHarness.StartAsync(starterBooks: ThreeBooks);
        app.SetWindow(width, height);
        app.OpenShelfAndSettle();
        ScreenAudit.Check(app, "the offline shelf");

        // Book 2 is the one seeded without being downloaded, so tapping its cover leads to the
        // download state.
        app.TapCover("2");
        app.Host.Step();
        ScreenAudit.Check(app, "a book chosen that is not downloaded");

        // Tapping the option of the same book brings up the message panel, which is audited over
        // the shelf.
        app.TapOption("2");
        app.Host.Step();
        ScreenAudit.Check(app, "the message panel");
    }

    [Fact]
    public async Task The_first_frame_of_the_shelf_is_already_in_its_colours()
    {
        await using var app = await AppHarness.StartAsync(starterBooks: ThreeBooks);
        app.SetWindow(1280, 800);
        app.Activate();
        // The screen is loaded at once and stepped only once, without the settling used above,
        // because waiting would hide a late colour.
        app.Host.Stage.LoadScreenNow(pagelumeConstants.SCENE_ABOUT);
        app.Host.Step();

        var header = app.Renderer!.Last.Of("topHeader").OfType<Engine.Rendering.RectCommand>().Single();
        Assert.Equal(pagelumeConstants.UI_COLOR, header.Color);
        Assert.Equal(0, header.Rect.Y);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task The_loader_reads_well(int width, int height)
    {
        await using var app = await AppHarness.StartAsync(standIns: [pagelumeConstants.SCENE_ABOUT]);
        app.SetWindow(width, height);
        app.Open(AppScreens.Loader);
        ScreenAudit.Check(app, "the loader at start");
        // After 3.2 seconds the loader has moved on from its start state, so the second audit sees
        // other contents.
        app.Pass(3.2);
        ScreenAudit.Check(app, "the loader loading");
    }

    /// <summary>
    /// The mix covers a downloaded book with an update, one not downloaded that shows its size, and
    /// a downloaded one with nothing pending.
    /// </summary>
    private static void ThreeBooks(SQLiteConnection c)
    {
        StarterAssets.AddBook(c, "1", "Ngā Kararehe", downloaded: true, needUpdate: true);
        StarterAssets.AddBook(c, "2", "Ngā Kai", downloadSize: "5.6 MB");
        StarterAssets.AddBook(c, "3", "Tōku Ao", downloaded: true);
    }
}
