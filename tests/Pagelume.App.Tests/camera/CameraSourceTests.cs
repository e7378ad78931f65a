/*
 * Runs the camera screen on film files instead of the virtual camera: one test records a session
 * and plays it back, the other lets a short film run out. Films are written to a scratch folder
 * first and then given to the harness as the camera's Source before the screen opens. A missing
 * Session.VirtualCamera shows that the film is in use, and its return shows that the screen has
 * fallen back. FoundTargets and WriteShortFilm serve these tests with the list of found pages and
 * the films.
 */
using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.camera;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Books;
using Pagelume.Tracking;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;

namespace Pagelume.App.Tests.camera;

/// <summary>Real cameras in a reader's hands: a session recorded and replayed, a camera that goes away.</summary>
[Collection(AppSharedState.Name)]
public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "pagelume-camera-files-" + Guid.NewGuid().ToString("N")[..10]);

    public CameraSourceTests() => Directory.CreateDirectory(scratch);

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException, for instance from a file still held open,
        // must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_recorded_session_replays_as_the_camera_to_the_same_detections()
    {
        var video = Path.Combine(scratch, "session.avi");
        List<string> recorded;
        // The harness is disposed at the end of this block, before the video is opened for reading
        // below.
        using (var h = new CameraHarness(startPage: 0))
        {
            h.Camera = h.Camera with { RecordPath = video };
            h.OpenCamera();
            h.Host.Click("btnWarning_");
            h.ShowPageAndWaitForWords(2);
            // Counting from the frame at which the words were up makes sure that over 30 frames
            // with the page in view are in the recording, and not just the empty start.
            var seen = h.Session.Engine!.FrameNumber;
            h.WaitFor(() => h.Session.Engine!.FrameNumber > seen + 30, "a second of the page filmed");
            recorded = FoundTargets(h);
        }

        using (var capture = new VideoCapture(video))
        {
            Assert.True(capture.IsOpened());
            Assert.True(capture.Get(VideoCaptureProperties.FrameCount) > 30);
            Assert.Equal(1280, capture.Get(VideoCaptureProperties.FrameWidth));
        }

        using (var h = new CameraHarness(startPage: 0))
        {
            h.Camera = h.Camera with { Source = video };
            h.OpenCamera();
            // No virtual camera means that the file itself was opened; otherwise the fallback
            // could produce the words and hide a failed replay.
            Assert.Null(h.Session.VirtualCamera);
            h.Host.Click("btnWarning_");
            h.WaitFor(
                () => h.WordObjects.Count(o => o.Parent!.Name.StartsWith("Page2_", StringComparison.Ordinal) && CameraHarness.IsShown(o)) == CameraBook.WordsPerPage,
                "the replayed page's word buttons");
            Assert.Equal("12", pagelumeConstants.SELECTED_UNITS.id);
            Assert.Equal(recorded, FoundTargets(h));
        }
    }

    /// <summary>
    /// The ending decides the form of the film: ".avi" gives a video, a name without it gives a
    /// folder of pictures.
    /// </summary>
    [Theory]
    [InlineData("session.avi")]
    [InlineData("frames")]
    public void A_camera_that_stops_sending_pictures_gives_way_to_the_virtual_camera_with_a_message(string name)
    {
        var path = Path.Combine(scratch, name);
        WriteShortFilm(path, frames: 8);
        using var h = new CameraHarness(startPage: 0);
        // With looping off, the eight frames run out, and after half a second without a new one
        // the camera counts as lost.
        h.Camera = h.Camera with { Source = path, LoopFiles = false, StallSeconds = 0.5 };
        h.OpenCamera();
        Assert.Null(h.Session.VirtualCamera);
        h.Host.Click("btnWarning_");

        h.WaitFor(() => h.Session.CameraLost, "the virtual camera taking over");

        Assert.NotNull(h.Session.VirtualCamera);
        // The panel was closed by the click above, so finding it open means that the loss brought
        // it back with its own hint.
        Assert.True(h.Manager.WarningPanel_!.ActiveSelf);
        Assert.Equal(CameraSceneLayout.LostHint, h.Host.Find("txtWarning").GetComponent<Text>()!.Content);
        Assert.Contains(h.Host.LogLines, l => l.StartsWith("Camera lost:", StringComparison.Ordinal));

        // The same screen and tracker go on with the virtual camera's pages.
        h.Host.Click("btnWarning_");
        try
        {
            h.ShowPageAndWaitForWords(3);
        }
        catch (TimeoutException)
        {
            // A bare timeout says little about a handover that failed, so the last 40 log lines
            // become the failure message.
            throw new Xunit.Sdk.XunitException(string.Join("\n", h.Host.LogLines.TakeLast(40)));
        }

        Assert.Equal("13", pagelumeConstants.SELECTED_UNITS.id);
    }

    /// <summary>
    /// Sorted by ordinal value, so that two runs compare equal whatever order the tracker lists its
    /// targets in.
    /// </summary>
    private static List<string> FoundTargets(CameraHarness h) =>
        h.Tracker.GetTrackableBehaviours().Where(t => t.CurrentStatus >= TrackableStatus.Detected).Select(t => t.TrackableName).Order(StringComparer.Ordinal).ToList();

    // A few frames of the camera book's first page: a video file, or a folder of pictures.
    private static void WriteShortFilm(string path, int frames)
    {
        using var page = CameraBook.Page(1, out _);
        using var camera = new VirtualPageCamera(640, 480, seed: 3);
        camera.AddPage(page);
        camera.SetPose(0, PlanarView.WithAreaFraction(new ViewPose(), page.Width, page.Height, camera.Intrinsics, 0.3));
        camera.Open();
        // The recorder wraps the camera and writes the video as frames are read through it. For a
        // folder, the camera is read directly and the loop saves the pictures.
        ICameraSource film = path.EndsWith(".avi", StringComparison.Ordinal) ? new RecordingCameraSource(camera, path) : camera;
        Directory.CreateDirectory(path.EndsWith(".avi", StringComparison.Ordinal) ? Path.GetDirectoryName(path)! : path);
        using var frame = new Mat();
        for (var i = 0; i < frames; i++)
        {
            Assert.True(film.TryRead(frame));
            if (film == camera)
            {
                // Three digits keep the names in filming order when sorted as text: frame002 comes
                // before frame010.
                Cv2.ImWrite(Path.Combine(path, "frame" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png"), frame);
            }
        }

        film.Close();
    }
}
