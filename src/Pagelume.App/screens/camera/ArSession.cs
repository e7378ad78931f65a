using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;
using Pagelume.Tracking;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Geometry;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The camera and the tracker of one visit to the camera screen: opens them when the screen starts
/// (after <see cref="cameraManager"/> has restored the book), shows each camera picture behind the
/// scene, lets the keyboard and mouse move the virtual camera's book, and closes both when the screen goes.
/// </summary>
public sealed class ArSession : Behaviour
{
    /// <summary>Tilt the plain mouse movement gives at the window's edge; a right-button drag tilts up to <see cref="DragTiltDegrees"/>.</summary>
    public const double HoverTiltDegrees = 8;

    public const double DragTiltDegrees = 60;

    public BackgroundPicture? Background;
    public MainCamera? ArCamera;
    public ArWorldAnchor? WorldAnchor;
    public Text? WarningText;

    /// <summary>The camera the run was set up with.</summary>
    public CameraOptions Options = new();

    private ICameraSource? source;
    private byte[]? frame;
    private long shownFrame;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private ViewPose restPose = new();
    private FailoverCameraSource? watched;
    private IReadOnlyList<units> bookUnits = [];

    /// <summary>What the newest camera picture tells about light and movement.</summary>
    public CameraQuality Quality { get; } = new();

    /// <summary>While set (a game picks words by number), 1–9 no longer turn the virtual camera's pages.</summary>
    public bool NumberKeysTaken { get; set; }

    /// <summary>The tracker of this visit: made when the screen starts, closed when it goes.</summary>
    public TrackerEngine? Engine { get; private set; }

    /// <summary>The virtual page camera, when that is the camera in use.</summary>
    public VirtualBookCamera? VirtualCamera { get; private set; }

    protected override void OnCreate()
    {
        var book = pagelumeConstants.SELECTED_BOOK;
        List<units> bookUnits;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            bookUnits = service.getAllUnits(book.id);
        }

        var (width, height) = VirtualFrameSize(Options, Stage.Input.WindowSize);
        this.bookUnits = bookUnits;
        source = CameraSources.Open(Options, book, bookUnits, width, height, out var virtualCamera, out watched);
        VirtualCamera = virtualCamera;
        CameraIntrinsics? intrinsics = null;
        if (virtualCamera is not null)
        {
            if (!Options.IsVirtual && WarningText is not null)
            {
                WarningText.Content = CameraSceneLayout.FallbackHint;
            }

            intrinsics = virtualCamera.Camera.Intrinsics;
            restPose = virtualCamera.HeldPose;
            virtualCamera.Show(Options.StartPage - 1);
        }

        Engine = TrackerEngine.Create(SceneObject.Screen, source, intrinsics, Options.Recognition);
        WorldAnchor?.Attach(Engine);

        // The camera picture shows from the start, also for a book whose targets are missing; the
        // datasets' own stops and starts decide what is recognised.
        if (Engine.GetImageTracker()?.Start() != true)
        {
            DebugLog.Write("Camera picture could not be started: " + source.Description);
        }
        if (ArCamera is not null)
        {
            ArCamera.Intrinsics = ProjectionOf(intrinsics ?? CameraIntrinsics.FromFieldOfView(Math.Max(1, source.Width), Math.Max(1, source.Height)));
        }
    }

    protected override void OnUpdate()
    {
        TakeOverFromLostCamera();
        ShowNewestFrame();
        if (VirtualCamera is { } v)
        {
            Steer(v, Stage.Input);
        }
    }

    protected override void OnDestroyed()
    {
        Engine?.Dispose();
        Engine = null;
        source?.Dispose();
        VirtualCamera?.Dispose();
        VirtualCamera = null;
        source = null;
        watched = null;
    }

    /// <summary>Whether the webcam or file in use stopped sending pictures and the virtual page camera took over.</summary>
    public bool CameraLost { get; private set; }

    // A webcam unplugged or taken by another program mid-session: the virtual page camera takes its place
    // in the same tracker, so the datasets and the screen stay as they are.
    private void TakeOverFromLostCamera()
    {
        if (watched is not { Failed: true, Replacement: null } lost)
        {
            return;
        }

        var (width, height) = VirtualFrameSize(Options, Stage.Input.WindowSize);
        var v = CameraSources.OpenVirtual(Options, pagelumeConstants.SELECTED_BOOK, bookUnits, width, height);
        lost.SwitchTo(v.Camera);
        VirtualCamera = v;
        restPose = v.HeldPose;
        v.Show(Options.StartPage - 1);
        CameraLost = true;
        DebugLog.Write("Camera: " + lost.Primary.Description + " is gone, the virtual page camera took over");
        if (WarningText is not null)
        {
            WarningText.Content = CameraSceneLayout.LostHint;
        }

        GetComponent<cameraManager>()?.WarningPanel_?.SetActive(true);
    }

    /// <summary>The virtual camera's frame: the configured size, else 1280 × 720 turned to the window's shape.</summary>
    public static (int Width, int Height) VirtualFrameSize(CameraOptions options, Vector2 window)
    {
        if (options.Width > 0 && options.Height > 0)
        {
            return (options.Width, options.Height);
        }

        return window.Y > window.X ? (720, 1280) : (1280, 720);
    }

    private static ProjectionIntrinsics ProjectionOf(CameraIntrinsics k) =>
        new((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, k.Width, k.Height);

    private void ShowNewestFrame()
    {
        if (Engine is not { } engine || engine.FrameNumber == shownFrame || Background is null)
        {
            return;
        }

        if (!engine.CopyLatestFrame(ref frame, out var w, out var h) || frame is null)
        {
            return;
        }

        shownFrame = engine.FrameNumber;
        Quality.Measure(frame, w, h);
        if (Background.Picture is { } picture && ReferenceEquals(picture.Rgba, frame))
        {
            // Copied in place: the picture only needs to know it changed.
            picture.Touch();
        }
        else if (Background.Picture is { } resized)
        {
            resized.Replace(w, h, frame);
        }
        else
        {
            Background.Picture = new Picture(w, h, frame) { Name = "camera" };
        }

        if (ArCamera is not null && (ArCamera.Intrinsics is not { } k || k.Width != w || k.Height != h))
        {
            ArCamera.Intrinsics = engine.Projection;
        }
    }

    // The reader's hands: keys turn the book's pages, the mouse tilts the book.
    private void Steer(VirtualBookCamera v, Engine.Platform.InputSnapshot input)
    {
        if (input.IsPressed(Key.PageDown))
        {
            v.Turn(1);
        }
        else if (input.IsPressed(Key.PageUp))
        {
            v.Turn(-1);
        }
        else if (input.IsPressed(Key.D0) || input.IsPressed(Key.End))
        {
            v.Show(-1);
        }
        else if (input.IsPressed(Key.Home))
        {
            v.Show(Math.Max(0, v.ShownPage), restPose);
        }

        for (var k = 1; k <= 9 && !NumberKeysTaken; k++)
        {
            if (input.IsPressed(Key.D0 + k) && k <= v.PageCount)
            {
                v.Show(k - 1);
            }
        }

        var pointer = input.PointerPosition;
        var moved = !float.IsNaN(lastPointer.X) && pointer != lastPointer;
        lastPointer = pointer;
        if (v.ShownPage < 0 || (!moved && input.Wheel == 0))
        {
            return;
        }

        var pose = v.HeldPose;
        if (input.Wheel != 0)
        {
            pose = pose with { Distance = Math.Clamp(pose.Distance * Math.Pow(0.9, input.Wheel), 0.6, 8) };
        }

        if (moved && input.WindowSize.X > 0 && input.WindowSize.Y > 0)
        {
            double dx = ((pointer.X / input.WindowSize.X) - 0.5) * 2, dy = ((pointer.Y / input.WindowSize.Y) - 0.5) * 2;
            var amount = Math.Min(1, Math.Sqrt((dx * dx) + (dy * dy)));
            var most = input.SecondaryHeld ? DragTiltDegrees : HoverTiltDegrees;
            pose = pose with { TiltDegrees = amount * most, TiltAxisDegrees = Math.Atan2(dx, -dy) * 180 / Math.PI };
        }

        v.Hold(pose);
    }
}
