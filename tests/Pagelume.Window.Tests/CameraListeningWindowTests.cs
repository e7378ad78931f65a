/*
 * Drives the real app window from the loader to the camera screen, opens the listening activity
 * and starts "Find it" on a printed page. Each step waits for the state the next click relies on:
 * shelf, word buttons, then a running game with a first sound played. It ends by auditing the
 * activity bar's layout over the camera picture.
 */
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.TestSupport.Harness;
using Pagelume.Window.Tests.Road;

namespace Pagelume.Window.Tests;

/// <summary>"Find it" on a printed page in the virtual camera, in a real window, wide and tall.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraListeningWindowTests
{
    [WindowFact]
    public void Find_it_on_the_page_shows_its_bar_over_the_picture_and_reads_well()
    {
        using var app = WindowApp.Start(1280, 720, resizable: true);
        var stage = app.Stage;
        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady(), "the shelf");
        app.Setup.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "1");
        app.Setup.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");
        // Book, unit and start page are set before the screen loads, so it opens with them.
        app.Setup.Camera = app.Setup.Camera with { StartPage = 2 };
        stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
        app.Frames(5);
        // The info panel may or may not be showing, so it is closed only if its button exists.
        if (stage.FindByName("btnInfoCross") is not null)
        {
            app.Click("btnInfoCross");
        }

        app.Click("btnWarning_");
        Play(app);
    }

    private static void Play(WindowApp app)
    {
        var stage = app.Stage;
        var manager = stage.FindByName("GameObjectCameraManager")!.GetComponent<cameraManager>()!;
        app.WaitFor(() => manager.WordsInView().Count > 0, "the page's word buttons");
        app.Click("btnListening");
        app.Frames(2);
        app.Shot("camera-listening-landscape");
        app.Click("btnFindIt");
        // Both are needed: a game can exist before its first word has been played.
        app.WaitFor(() => manager.Game is not null && app.Setup.Services.Audio.Plays.Count > 0, "the first word asked");
        app.Frames(3);
        app.Shot("camera-findit-landscape");
        PanelAudit.Check(app, "ActivityBar", "the Find it bar over the camera");
    }
}
