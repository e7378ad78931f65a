using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;

namespace Pagelume.App.Tests.camera;

/// <summary>
/// The app on the headless host with <see cref="CameraBook"/> installed and selected, a 1280 × 720
/// window and the virtual page camera: the real camera screen, the real tracker on its own thread.
/// </summary>
public sealed class CameraHarness : IDisposable
{
    /// <summary>Real seconds the tracker may take to show a change (it runs in real time, the screen on a manual clock).</summary>
    public static readonly TimeSpan TrackerTimeout = TimeSpan.FromSeconds(60);

    public CameraHarness(string storedUnitId = "-1", int startPage = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelume-camera-" + Guid.NewGuid().ToString("N")[..10]);
        Services = HeadlessServices.Create(Root);
        CameraBook.InstallInto(ContentRoot, Services.Paths.Version);
        Run = new AppRun(new AppOptions { Camera = new CameraOptions { Width = 1280, Height = 720, Seed = 5, StartPage = startPage } }, Services.Services);
        AppRun.Current = Run;
        ResetAppState();
        Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, CameraBook.BookId);
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, storedUnitId);

        Host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), Run), Services);
        Host.ScriptedInput.WindowSize = new Vector2(1280, 720);
        UiLayer.Attach(Host);
    }

    public string Root { get; }

    public HeadlessServices Services { get; }

    /// <summary>The run the screens were registered with.</summary>
    public AppRun Run { get; }

    /// <summary>The camera the screen opens next time: 1280 × 720, seed 5, unless a test changes it.</summary>
    public CameraOptions Camera
    {
        get => Run.Options.Camera;
        set => Run.Options = Run.Options with { Camera = value };
    }

    public HeadlessHost Host { get; }

    /// <summary>The content root: the persistent data folder on this (device) platform.</summary>
    public string ContentRoot => Services.Paths.PersistentDataPath;

    public cameraManager Manager => Host.Find("GameObjectCameraManager").GetComponent<cameraManager>()!;

    public ArSession Session => Host.Find("GameObjectCameraManager").GetComponent<ArSession>()!;

    public ImageTracker Tracker => Session.Engine!.GetImageTracker()!;

    /// <summary>The word objects hanging on trackable objects (the template itself is not one).</summary>
    public List<SceneObject> WordObjects =>
        Host.Stage.LiveObjects().Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<TrackableBehaviour>() is not null).ToList();

    /// <summary>Word objects whose trackable has the name <paramref name="target"/>.</summary>
    public SceneObject WordObject(string target) => WordObjects.Single(o => o.Parent!.Name == target);

    /// <summary>Whether a word object is drawn and can be tapped.</summary>
    public static bool IsShown(SceneObject word) =>
        word.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => r.Enabled)
        && word.GetComponentsInChildren<Collider>(includeInactive: true).All(c => c.Enabled);

    /// <summary>Resets what a new run of the app starts with.</summary>
    public static void ResetAppState() => pagelumeConstants.Reset();

    /// <summary>Opens the camera screen and runs its creation step.</summary>
    public void OpenCamera()
    {
        // One frame first, so the screen is built for the window's shape, as after any other screen.
        Host.Step();
        Host.Stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
        Host.Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Host.ScriptedInput.Press(key);
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the tracker real time.</summary>
    public void WaitFor(Func<bool> condition, string what) => Host.StepUntilReal(condition, TrackerTimeout, what);

    /// <summary>Shows the page of unit <paramref name="position"/> and waits until its unit dataset carries shown word objects.</summary>
    public void ShowPageAndWaitForWords(int position)
    {
        Press(Key.D0 + position);
        WaitFor(
            () => WordObjects.Count(o => o.Parent!.Name.StartsWith("Page" + position + "_", StringComparison.Ordinal) && IsShown(o)) == CameraBook.WordsPerPage,
            "every word button of page " + position + " shown");
    }

    public void Dispose()
    {
        // The camera screen's end closes its tracker and camera.
        Host.Stage.LoadScreenNow(AppScreens.Loader);
        Host.Dispose();
        Run.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
