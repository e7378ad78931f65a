/*
 * Takes one window through the camera screen's life in a fixed order: info panel, page with word
 * highlights, tilted page, tapped word, then no page at all. The nested Fixture owns the app and
 * the window, and time passes only when it runs frames, so waits and clicks go through it. Checks
 * combine three sources: scene objects, the renderer's last draw commands, and grey levels read
 * from screenshots. Later steps rely on earlier ones, such as the highlight count the tilted page
 * must regain.
 */
using System.Diagnostics;
using System.Numerics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using Pagelume.Window.Tests.Road;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests;

/// <summary>
/// The camera screen in a real window, wide and tall, over the shipped book and the virtual camera:
/// its controls large enough to press, word highlights that leave the print readable, and the help
/// line when no page is in view. Screenshots go to screenshots/window-tests as camera-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowTheory]
    [InlineData(1280, 800, "landscape")]
    [InlineData(540, 960, "portrait")]
    public void The_camera_screen_shows_a_page_with_readable_word_highlights_and_coaches_when_no_page_is_in_view(int width, int height, string shape)
    {
        using var setup = new Fixture(width, height);
        var stage = setup.Host.Stage;
        stage.StartAtLoader();
        setup.WaitFor(stage.IsShelfReady, "the shelf");

        setup.App.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, "1");
        setup.App.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");
        // Set before the screen is loaded, so the camera starts on the wanted page.
        setup.App.Camera = setup.App.Camera with { StartPage = 2 };
        stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
        setup.Frames(5);
        if (stage.FindByName("infoImagePanel") is not null)
        {
            setup.Shot("camera-info-" + shape);
            setup.Click("btnInfoCross");
        }

        setup.Click("btnWarning_");
        // Words alone aren't enough: the loading object must be gone too, or it could cover the
        // page in the screenshot.
        setup.WaitFor(() => stage.ShownWordObjects().Count > 0 && stage.FindByName("loadingObj") is null, "the word buttons of the page");
        setup.Frames(20);
        var page = setup.Shot("camera-page-" + shape);
        // The draw commands are read right after the screenshot, before more frames run, so quad
        // corners and pixels can be compared.
        var drawn = setup.Host.WindowRenderer.Last!;

        // Every control can be pressed: 48 pixels or more each way.
        foreach (var e in UiTree.Collect(stage).Where(e => e.Object.GetComponent<Button>() is { Interactable: true } && e.Object.ActiveInHierarchy))
        {
            Assert.True(e.ScreenRect.Width >= 48 && e.ScreenRect.Height >= 48, e.Object.Name + " is " + e.ScreenRect.Width + " x " + e.ScreenRect.Height);
        }

        // The printed word shows through its highlight: the middle of a highlight keeps the print's contrast.
        var tiles = drawn.Commands.OfType<QuadCommand>().Where(q => q.Source?.Tag == "audioBtnBackground" && q.ScreenCorners is not null).ToList();
        // One highlight quad for each shown word: none missing, none left over.
        Assert.Equal(stage.ShownWordObjects().Count, tiles.Count);
        // One highlight with a spread above 40 is enough; a word's middle may happen to hold
        // little ink.
        Assert.Contains(tiles, t => GreySpreadInside(page, t.ScreenCorners!) > 40);

        // Tilted, the highlights lie on the page's plane.
        var v = stage.FindByName("GameObjectCameraManager")!.GetComponent<ArSession>()!.VirtualCamera!;
        // Kept so the page can be put back for the tap and help line steps.
        var held = v.HeldPose;
        v.Hold(held with { TiltDegrees = 35, TiltAxisDegrees = 120 });
        setup.Frames(40);
        // The tilted page must show as many words as the flat one did.
        setup.WaitFor(() => stage.ShownWordObjects().Count == tiles.Count, "the tilted page's word buttons");
        setup.Frames(10);
        setup.Shot("camera-tilted-" + shape);
        v.Hold(held);
        setup.Frames(20);

        // A tap glows in the frame after it.
        var word = stage.ShownWordObjects().First(w => UiLayer.ScreenPointOf(stage, w) is { } p && UiTree.TopHit(UiTree.Collect(stage), p) is null);
        // The word was chosen because it has a screen point and no UI element on top there, so the
        // click reaches the word itself.
        setup.Input.Click(UiLayer.ScreenPointOf(stage, word)!.Value);
        setup.Frames(2);
        setup.Shot("camera-tap-" + shape);
        // Either sign of feedback will do, as the bounce and the sound needn't overlap.
        Assert.True(word.GetComponent<WordButtonFeedback>()!.IsBouncing || word.GetComponent<WordButtonFeedback>()!.IsPlaying);

        // No page in view for a while: the help line asks for one.
        setup.Input.Script.Press(Key.D0);
        setup.WaitFor(() => stage.FindByName("CoachLine") is not null, "the help line");
        setup.Frames(10);
        setup.Shot("camera-coach-" + shape);
        // The class name is written in full because this class's own UiText method hides it.
        Assert.Equal(UiText(stage, "txtCoach"), App.screens.common.UiText.Get("camera.coach"));
    }

    private static string UiText(Stage stage, string name) => stage.FindByName(name)!.GetComponent<Text>()!.Content;

    // The spread of grey levels in the middle half of a quad: print under a see-through highlight keeps its darks and lights.
    private static int GreySpreadInside(Picture shot, Vector2[] quad)
    {
        var centre = (quad[0] + quad[1] + quad[2] + quad[3]) / 4;
        int lo = 255, hi = 0;
        // Samples a 9 × 9 grid, both edges included.
        for (var i = 0; i <= 8; i++)
        {
            for (var j = 0; j <= 8; j++)
            {
                var a = Vector2.Lerp(quad[0], quad[1], i / 8f);
                // Runs from corner 3 to corner 2, the same direction as the edge above; the other
                // way round, the lines between the two edges would cross.
                var b = Vector2.Lerp(quad[3], quad[2], i / 8f);
                // Pulls each sample halfway to the centre, away from the highlight's border. For
                // corners (0,0), (100,0), (100,40), (0,40) the centre is (50,20), so the samples
                // span (25,10) to (75,30).
                var p = centre + ((Vector2.Lerp(a, b, j / 8f) - centre) * 0.5f);
                int x = (int)p.X, y = (int)p.Y;
                // Points outside the screenshot are skipped. If all are, the result is 0 − 255 =
                // −255, which can't pass the contrast check.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height)
                {
                    continue;
                }

                var c = At(shot, x, y);
                var grey = (c.R + c.G + c.B) / 3;
                lo = Math.Min(lo, grey);
                hi = Math.Max(hi, grey);
            }
        }

        return hi - lo;
    }

    /// <summary>
    /// Owns the app and its window; the app is started first because the window host is built from
    /// its run and services.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int width, int height)
        {
            App = AppSetup.Start();
            App.Camera = new CameraOptions();
            Host = new RaylibWindowHost(AppScreens.Register(new ScreenRegistry(), App.Run), new WindowOptions { Width = width, Height = height, Title = "Pagelume camera", Resizable = false }, App.Services.Services);
            Host.Input = Input;
        }

        public AppSetup App { get; }

        public RaylibWindowHost Host { get; }

        public ScriptedWindowInput Input { get; } = new();

        /// <summary>
        /// Tests the condition before each frame, so a condition that already holds costs no frame.
        /// The frames are run here because nothing on the stage advances otherwise; past the
        /// timeout it throws, naming what was awaited.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > Timeout)
                {
                    throw new TimeoutException("Not within " + Timeout + ": " + what);
                }

                Host.RunFrame();
            }
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Host.RunFrame();
            }
        }

        /// <summary>
        /// Clicks through scripted input at the object's screen point, then runs two frames so the
        /// press is handled before the caller goes on. A missing or off-screen object throws at
        /// once instead of clicking nothing.
        /// </summary>
        public void Click(string name)
        {
            var target = Host.Stage.FindByName(name) ?? throw new InvalidOperationException("No active object named " + name);
            Input.Click(UiLayer.ScreenPointOf(Host.Stage, target) ?? throw new InvalidOperationException(name + " is not on screen"));
            Frames(2);
        }

        public Picture Shot(string name) => Host.TakeScreenshot(Path.Combine(Folder, name + ".png"));

        public void Dispose()
        {
            // The host goes first, since it was given the app's services. The app's asynchronous
            // disposal is then waited for, so it finishes before the test ends.
            Host.Dispose();
            App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
