/*
 * Walks the camera screen through the states in which its texts and controls change, and audits
 * each one for contrast and control size. The steps build on each other: closing the info picture
 * uncovers the warning, time brings the loading indicator, and dismissing the warning leads to the
 * help line.
 */
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Platform;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.camera;

/// <summary>The camera screen's texts read at 4.5:1 on what lies behind them and its controls are 48 pixels each way, wide and tall.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraLegibilityTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 800 }, { 1024, 640 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task The_camera_screen_reads_well_and_its_controls_are_large_enough(int width, int height)
    {
        await using var app = await AppHarness.StartAsync(packagedAssets: true);
        app.SetWindow(width, height);
        app.Host.Step();
        // No page is shown at the start, which the help line at the end depends on.
        app.Camera = new CameraOptions { StartPage = 0 };
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "1");
        app.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "2");
        app.Open(pagelumeConstants.SCENE_CAMERA);
        ScreenAudit.Check(app, "the info picture over the camera");

        app.Click("btnInfoCross");
        ScreenAudit.Check(app, "the warning and the header");

        app.Host.Advance(1.1);
        Assert.True(app.IsShown("loadingObj"));
        ScreenAudit.Check(app, "the loading indicator");

        app.Click("btnWarning_");
        // The half second is a margin beyond the two waits, so the line is fully settled when
        // audited.
        app.Host.Advance(CameraCoach.NoPageSeconds + CameraCoach.SettleSeconds + 0.5);
        Assert.True(app.IsShown("CoachLine"));
        ScreenAudit.Check(app, "the help line");
    }
}
