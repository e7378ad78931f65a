/*
 * Runs TrackerEngine against a virtual camera that renders the fixture's first page, with a
 * headless host stepping the screen. A test loads datasets through the image tracker, activates
 * them, starts the tracker, and steps the host until the page's trackable behaviour shows the
 * expected status. The camera reads its page pose from a field of the test class, so a test moves
 * or hides the page by assigning that field. xUnit builds a new instance for each test, so host,
 * screen and camera start fresh while the page fixture is shared.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;

namespace Pagelume.Tracking.Tests;

public sealed class TrackerEngineTests : IClassFixture<PageFixture>, IDisposable
{
    private readonly PageFixture f;
    private readonly HeadlessHost host;
    private readonly Screen screen;
    private readonly VirtualPageCamera cam;
    /// <summary>
    /// The camera's pose callback captures this field, not a value, so an assignment takes effect
    /// in later frames; null takes the page out of view.
    /// </summary>
    private ViewPose? pose;

    public TrackerEngineTests(PageFixture fixture)
    {
        f = fixture;
        var registry = new ScreenRegistry();
        // The builder adds nothing, so the tests need no screen content of their own.
        registry.Register("CameraScene", _ => { });
        host = new HeadlessHost(registry);
        screen = host.Stage.LoadScreenNow("CameraScene");
        cam = new VirtualPageCamera(640, 480, seed: 21);
        // The page covers about 0.3 of the frame: 640 × 480 × 0.3 = 92,160 square pixels, far
        // larger than a page held at a distance.
        var p = PlanarView.WithAreaFraction(new ViewPose(20, 45, 10), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.3);
        pose = p;
        cam.AddPage(f.Pages[0], _ => pose);
    }

    /// <summary>
    /// Keeps each change in arrival order with the id of the thread that delivered it, so a test
    /// can check both the sequence and the thread.
    /// </summary>
    private sealed class Recorder : ITrackableEventHandler
    {
        public List<(TrackableStatus From, TrackableStatus To, int Thread)> Changes { get; } = new();

        public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus) =>
            Changes.Add((previousStatus, newStatus, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Loading_makes_unnamed_trackable_objects_and_a_second_load_or_a_bad_path_answers_false()
    {
        using var engine = TrackerEngine.Create(screen, cam);
        var tracker = engine.GetImageTracker()!;
        var unit = tracker.CreateDataSet();
        Assert.True(DataSet.Exists(f.Xml("Unit_1")));
        Assert.True(unit.Load(f.Xml("Unit_1")));
        // A dataset loads once: repeating the same path on the same object answers false and, as
        // the count below shows, adds no second set of objects.
        Assert.False(unit.Load(f.Xml("Unit_1")));
        Assert.False(tracker.CreateDataSet().Load(f.Xml("Missing")));
        // A dataset that was never loaded can't be activated.
        Assert.False(tracker.ActivateDataSet(tracker.CreateDataSet()));

        var objects = tracker.GetTrackableBehaviours();
        Assert.Equal(f.Pictures[0].Length, objects.Count);
        Assert.All(objects, b => Assert.Equal(SceneObject.DefaultName, b.SceneObject.Name));
        Assert.All(objects, b => Assert.True(unit.Contains(b.Trackable!)));
        // Compared as sequences, so the behaviours must also come in the dataset's own order.
        Assert.Equal(unit.Trackables.Select(t => t.Name), objects.Select(b => b.TrackableName));
        // Disposed here to check the tracker is gone afterwards; the using declaration disposes it
        // again at the end, so Dispose has to bear a second call.
        engine.Dispose();
        Assert.Null(engine.GetImageTracker());
    }

    [Fact]
    public void Statuses_reach_handlers_on_the_main_thread_and_follow_activation_and_view()
    {
        // The test's own thread steps the host, so it is the main thread that handlers must be
        // called on.
        int main = Environment.CurrentManagedThreadId;
        using var engine = TrackerEngine.Create(screen, cam);
        var tracker = engine.GetImageTracker()!;
        int started = 0;
        engine.TrackerStarted += () => started++;
        var book1 = tracker.CreateDataSet();
        var book2 = tracker.CreateDataSet();
        Assert.True(book1.Load(f.Xml("Book_1")));
        Assert.True(book2.Load(f.Xml("Book_2")));
        var page1 = tracker.GetTrackableBehaviours().Single(b => b.TrackableName == "Book_Page_1");
        var rec = new Recorder();
        page1.RegisterTrackableEventHandler(rec);

        // Loaded but inactive: the page in view is not recognised.
        Assert.True(tracker.ActivateDataSet(book2));
        Assert.True(tracker.Start());
        // Waiting for several camera frames gives the engine a chance to report the page, so the
        // NoPose below isn't just the state before any frame arrived.
        host.StepUntilReal(() => engine.FrameNumber > 5, TimeSpan.FromSeconds(20));
        Assert.Equal(1, started);
        Assert.Equal(TrackableStatus.NoPose, page1.CurrentStatus);
        Assert.Empty(rec.Changes);

        Assert.True(tracker.ActivateDataSet(book1));
        host.StepUntilReal(() => page1.CurrentStatus == TrackableStatus.Tracked, TimeSpan.FromSeconds(20), "tracked; changes " + string.Join(",", rec.Changes.Select(c => c.To)));
        // The wait ends at Tracked, yet the first recorded change must be NoPose to Detected: the
        // page can't jump straight to Tracked.
        Assert.Equal((TrackableStatus.NoPose, TrackableStatus.Detected), (rec.Changes[0].From, rec.Changes[0].To));
        Assert.All(rec.Changes, c => Assert.Equal(main, c.Thread));
        Assert.True(page1.Transform.LocalPosition.Z > 0);

        // Out of view: lost.
        pose = null;
        host.StepUntilReal(() => page1.CurrentStatus == TrackableStatus.NoPose, TimeSpan.FromSeconds(20));

        // Back in view, then the dataset is deactivated: lost again; stop also loses it.
        pose = PlanarView.WithAreaFraction(new ViewPose(10, 0, 0), PageFixture.PageWidth, PageFixture.PageHeight, cam.Intrinsics, 0.3);
        // Accepts Detected or a higher status, since the page may already have moved on when the
        // wait looks.
        host.StepUntilReal(() => page1.CurrentStatus >= TrackableStatus.Detected, TimeSpan.FromSeconds(20));
        Assert.True(tracker.DeactivateDataSet(book1));
        // The dataset is no longer active, so a second deactivation answers false.
        Assert.False(tracker.DeactivateDataSet(book1));
        host.StepUntilReal(() => page1.CurrentStatus == TrackableStatus.NoPose, TimeSpan.FromSeconds(20));
        Assert.True(tracker.ActivateDataSet(book1));
        host.StepUntilReal(() => page1.CurrentStatus >= TrackableStatus.Detected, TimeSpan.FromSeconds(20));
        tracker.Stop();
        Assert.False(tracker.IsActive);
        // After Stop the loss must show within two steps, with no open-ended wait.
        host.Step(2);
        Assert.Equal(TrackableStatus.NoPose, page1.CurrentStatus);
        Assert.True(page1.UnregisterTrackableEventHandler(rec));
        Assert.False(page1.UnregisterTrackableEventHandler(rec));
    }

    [Fact]
    public void Destroying_a_targets_trackable_objects_takes_their_scene_objects_and_children()
    {
        using var engine = TrackerEngine.Create(screen, cam);
        var tracker = engine.GetImageTracker()!;
        var unit = tracker.CreateDataSet();
        Assert.True(unit.Load(f.Xml("Unit_1")));
        var target = unit.Trackables[0];
        var b = tracker.GetTrackableBehaviours().Single(x => x.Trackable == target);
        // A child of the trackable's object, there to show that destruction reaches down the
        // hierarchy.
        var word = new SceneObject("word", b.SceneObject);
        b.SceneObject.AddComponent<TurnOffBehaviour>();

        tracker.DestroyTrackableBehavioursForTrackable(target);
        // Destruction is checked only after a step, not straight after the call.
        host.Step();

        Assert.True(b.SceneObject.IsDestroyed || b.IsDestroyed);
        Assert.True(word.IsDestroyed);
        Assert.DoesNotContain(tracker.GetTrackableBehaviours(), x => x.Trackable == target);
        Assert.Equal(unit.Trackables.Count - 1, tracker.GetTrackableBehaviours().Count);
        // Only the scene side goes: the dataset still holds the target.
        Assert.True(unit.Contains(target));
    }

    [Fact]
    public void Autofocus_requests_answer_what_the_camera_took_and_the_frame_reaches_the_main_thread()
    {
        using var engine = TrackerEngine.Create(screen, cam);
        Assert.True(engine.SetFocusModeContinuousAuto());
        Assert.True(cam.AutofocusOn);
        using var files = TrackerEngine.Create(screen, new ImageFileSource(f.PagePath(0)));
        // An image file has no focus to set, so the request is refused, where the virtual camera
        // accepted it above.
        Assert.False(files.SetFocusModeContinuousAuto());
        Assert.True(files.GetImageTracker()!.Start());
        host.StepUntilReal(() => files.FrameNumber > 0, TimeSpan.FromSeconds(20));
        // Starts as null, so the call has to supply the buffer: width × height × 4 bytes, four per
        // pixel.
        byte[]? rgba = null;
        Assert.True(files.CopyLatestFrame(ref rgba, out int w, out int h));
        Assert.Equal((PageFixture.PageWidth, PageFixture.PageHeight), (w, h));
        Assert.Equal(w * h * 4, rgba!.Length);
    }

    /// <summary>
    /// Runs after the test method, whose using declarations have already disposed the engines, so
    /// the camera and host outlive them.
    /// </summary>
    public void Dispose()
    {
        cam.Dispose();
        host.Dispose();
    }
}
