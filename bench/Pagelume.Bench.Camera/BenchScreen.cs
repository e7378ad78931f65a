using System.Diagnostics;
using System.Numerics;
using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Scene3D;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;

namespace Pagelume.Bench.Camera;

/// <summary>The camera screen on the headless host over the procedural book, with the real tracker and the virtual camera at 1280 × 720.</summary>
internal sealed class BenchScreen : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly string root;
    private readonly Stopwatch real = Stopwatch.StartNew();
    /// <summary>
    /// Reading of the real stopwatch, in seconds, up to which the screen's clock has been advanced.
    /// </summary>
    private double clockAt;

    public BenchScreen(int seed, double noise, double blur, Pagelume.Tracking.Recognition.RecognitionSettings? recognition = null)
    {
        root = Path.Combine(Path.GetTempPath(), "pagelume-bench-camera-" + Guid.NewGuid().ToString("N")[..8]);
        Services = HeadlessServices.Create(root);
        var run = new AppRun(
            new AppOptions
            {
                Camera = new CameraOptions { Width = Width, Height = Height, Seed = seed, VirtualNoise = noise, VirtualBlur = blur, Recognition = recognition },
            },
            Services.Services);
        AppRun.Current = run;
        pagelumeConstants.Reset();
        CameraBook.InstallInto(Services.Paths.PersistentDataPath, Services.Paths.Version);
        Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, CameraBook.BookId);
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, "-1");

        Host = new HeadlessHost(AppScreens.Register(new ScreenRegistry(), run), Services);
        Host.ScriptedInput.WindowSize = new Vector2(Width, Height);

        // One frame first, so the screen is built for the window's shape and not made again at once.
        Host.Step();
        Host.Stage.LoadScreenNow(pagelumeConstants.SCENE_CAMERA);
        Host.Step();
    }

    public HeadlessServices Services { get; }

    public HeadlessHost Host { get; }

    public VirtualBookCamera Virtual => Session.VirtualCamera!;

    /// <summary>
    /// Found by name at each access, so it is never a stale reference from an earlier load.
    /// </summary>
    public ArSession Session => Host.Find("GameObjectCameraManager").GetComponent<ArSession>()!;

    public SmoothCamera Smoothing => Host.Find("ARCamera").GetComponent<SmoothCamera>()!;

    public TrackerEngine Engine => Session.Engine!;

    /// <summary>Word objects on the trackables of page <paramref name="position"/>.</summary>
    public List<SceneObject> Words(int position) =>
        Host.Stage.LiveObjects()
            .Where(o => o.GetComponent<AudioContainer>() is not null && o.Parent?.GetComponent<TrackableBehaviour>() is not null
                && o.Parent.Name.StartsWith("Page" + position + "_", StringComparison.Ordinal))
            .ToList();

    public static bool IsShown(SceneObject word) =>
        word.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => r.Enabled)
        && word.GetComponentsInChildren<Collider>(includeInactive: true).All(c => c.Enabled);

    /// <summary>
    /// Not the opposite of IsShown: a word with some pictures enabled is neither shown nor hidden,
    /// and colliders are not looked at here.
    /// </summary>
    public static bool IsHidden(SceneObject word) =>
        word.GetComponentsInChildren<PictureRenderer>(includeInactive: true).All(r => !r.Enabled);

    /// <summary>Window pixel of a word button's centre.</summary>
    public static Vector2? ScreenCentre(SceneObject word)
    {
        var button = word.Children.FirstOrDefault(c => c.Tag == "audioBtn");
        if (button is null || MainCamera.Of(word.Stage) is not { } camera)
        {
            return null;
        }

        return camera.WorldToScreenPoint(button.Transform.Position, new Vector2(Width, Height)) is { } p ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>
    /// Runs frames as fast as the main thread would until <paramref name="condition"/> holds; false on time-out.
    /// The screen's clock follows real time, so its delayed calls wait as long as they would in the app.
    /// </summary>
    public bool Pump(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the time-out and before the first frame, so one that
        // already holds returns true without running anything.
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                return false;
            }

            var now = real.Elapsed.TotalSeconds;
            // Moves the clock by the real time since the last frame, time spent outside Pump
            // included: from 2.000 s to 2.016 s it advances 0.016 s. The floor of 0.0001 s keeps
            // the clock moving forward when two readings nearly coincide.
            Host.ManualClock.Advance(Math.Max(1e-4, now - clockAt));
            clockAt = now;
            Host.RunFrame();
            // With no work queued for the main thread, a short sleep leaves the processor to the
            // threads that produce it.
            if (Host.Stage.MainThread.Count == 0)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>Runs one frame after the next camera picture has reached the main thread.</summary>
    public bool NextTrackerFrame(TimeSpan timeout)
    {
        // Compared for inequality, so several pictures arriving within one frame still count as a
        // single step.
        var seen = Engine.FrameNumber;
        return Pump(() => Engine.FrameNumber != seen, timeout);
    }

    public void Dispose()
    {
        // The camera screen's end closes its tracker and camera.
        Host.Stage.LoadScreenNow(AppScreens.Loader);
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
