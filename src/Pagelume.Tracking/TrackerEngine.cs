using OpenCvSharp;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.Timing;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using Pagelume.Tracking.Geometry;
using Pagelume.Tracking.Recognition;

namespace Pagelume.Tracking;

/// <summary>
/// The tracking engine of one camera screen: the camera source, a worker thread that tracks the newest
/// camera frame (frames that arrive meanwhile are dropped) and the <see cref="ImageTracker"/>. Results
/// go through the stage's main-thread queue, so status changes and poses reach the scene at a frame's
/// start, together with the camera picture they were computed on. Its owner (the camera screen) makes
/// it, hands it to what needs it and disposes it.
/// </summary>
public sealed class TrackerEngine : IDisposable
{
    private readonly MainThreadQueue mainThread;
    private readonly ImageTracker imageTracker;
    private readonly object gate = new();
    private readonly RecognitionSettings settings;
    private Thread? worker;
    private volatile bool running;
    private volatile bool tracking;
    private IReadOnlyList<DatasetContent>? pendingDatasets;
    private Published? pending;
    private byte[] latestRgba = Array.Empty<byte>();
    // Picture buffers go round: the worker fills one, the main thread holds the newest, the rest wait here.
    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> freeBuffers = new();
    private Action? trackerStarted;
    private bool started;
    private bool disposed;

    private sealed record Published(TrackingResult? Result, byte[] Rgba, int Width, int Height);

    private TrackerEngine(Screen screen, ICameraSource camera, CameraIntrinsics? intrinsics, RecognitionSettings? settings)
    {
        Screen = screen;
        mainThread = screen.Stage.MainThread;
        Camera = camera;
        Intrinsics = intrinsics;
        this.settings = settings ?? new RecognitionSettings();
        imageTracker = new ImageTracker(this);
    }

    /// <summary>
    /// Sets up an engine for <paramref name="screen"/>: results reach that screen's stage, and the
    /// trackables' objects are made in it. Null intrinsics and settings take the defaults.
    /// </summary>
    public static TrackerEngine Create(Screen screen, ICameraSource camera, CameraIntrinsics? intrinsics = null, RecognitionSettings? settings = null) =>
        new(screen, camera, intrinsics, settings);

    public ICameraSource Camera { get; }

    /// <summary>The screen the trackables' objects are made in.</summary>
    public Screen Screen { get; }

    /// <summary>Intrinsics for poses; null: from the default field of view at the frame size.</summary>
    public CameraIntrinsics? Intrinsics { get; }

    /// <summary>Number of the newest camera picture delivered to the main thread; 0 before the first.</summary>
    public long FrameNumber { get; private set; }

    public int FrameWidth { get; private set; }

    public int FrameHeight { get; private set; }

    /// <summary>Runs on the main thread once the tracker has first started (at once if it already has).</summary>
    public event Action? TrackerStarted
    {
        add
        {
            trackerStarted += value;
            if (started && value is not null)
            {
                mainThread.Post(value);
            }
        }
        remove => trackerStarted -= value;
    }

    /// <summary>Runs on the main thread after the targets of a frame were updated.</summary>
    public event Action? TrackablesUpdated;

    public ImageTracker? GetImageTracker() => disposed ? null : imageTracker;

    /// <summary>Asks the camera for continuous autofocus; answers whether it took it.</summary>
    public bool SetFocusModeContinuousAuto()
    {
        lock (gate)
        {
            if (!Camera.IsOpen && !Camera.Open())
            {
                return false;
            }
            return Camera.TrySetAutofocus(true);
        }
    }

    /// <summary>The projection of the camera picture, for the 3D camera.</summary>
    public ProjectionIntrinsics Projection
    {
        get
        {
            int w = Math.Max(1, FrameWidth), h = Math.Max(1, FrameHeight);
            var k = (Intrinsics ?? CameraIntrinsics.FromFieldOfView(w, h)).ScaledTo(w, h);
            return new ProjectionIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, w, h);
        }
    }

    /// <summary>Copies the newest camera picture as RGBA into <paramref name="rgba"/> (resized as needed).</summary>
    public bool CopyLatestFrame(ref byte[]? rgba, out int width, out int height)
    {
        width = FrameWidth;
        height = FrameHeight;
        if (FrameNumber == 0 || latestRgba.Length == 0)
        {
            return false;
        }
        if (rgba is null || rgba.Length != latestRgba.Length)
        {
            rgba = new byte[latestRgba.Length];
        }
        Buffer.BlockCopy(latestRgba, 0, rgba, 0, latestRgba.Length);
        return true;
    }

    internal void SetActiveDatasets(IReadOnlyList<DatasetContent> datasets)
    {
        lock (gate)
        {
            pendingDatasets = datasets;
        }
    }

    internal void SetTracking(bool on)
    {
        tracking = on;
        if (!on)
        {
            // Everything is lost once the tracker stops; handlers hear it at the next frame start.
            mainThread.Post(() => imageTracker.Apply(null));
        }
    }

    internal bool StartWorker()
    {
        if (disposed)
        {
            return false;
        }
        if (worker is not null)
        {
            return true;
        }
        lock (gate)
        {
            if (!Camera.IsOpen && !Camera.Open())
            {
                DebugLog.Write("Camera could not be opened: " + Camera.Description);
                return false;
            }
        }
        running = true;
        worker = new Thread(Run) { IsBackground = true, Name = "tracker" };
        worker.Start();
        if (!started)
        {
            started = true;
            mainThread.Post(() => trackerStarted?.Invoke());
        }
        return true;
    }

    private void Run()
    {
        using var tracker = new PageTracker(settings) { Intrinsics = Intrinsics };
        using var frame = new Mat();
        using var rgba = new Mat();
        bool live = Camera is WebcamSource;
        var pace = System.Diagnostics.Stopwatch.StartNew();
        while (running)
        {
            IReadOnlyList<DatasetContent>? sets;
            lock (gate)
            {
                sets = pendingDatasets;
                pendingDatasets = null;
            }
            if (sets is not null)
            {
                tracker.SetDatasets(sets);
            }
            bool got;
            lock (gate)
            {
                got = Camera.TryRead(frame);
            }
            if (!got || frame.Empty())
            {
                Thread.Sleep(10);
                continue;
            }
            TrackingResult? result = null;
            try
            {
                if (tracking)
                {
                    result = tracker.Process(frame);
                }
                else
                {
                    tracker.Reset();
                }
            }
            catch (OpenCVException e)
            {
                DebugLog.Write("Tracker frame failed: " + e.Message);
            }
            Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
            int size = rgba.Width * rgba.Height * 4;
            if (!freeBuffers.TryTake(out var bytes) || bytes.Length != size)
            {
                bytes = new byte[size];
            }
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
            Publish(new Published(result, bytes, rgba.Width, rgba.Height));
            if (!live)
            {
                // Files and the virtual camera would otherwise run as fast as the CPU allows.
                double wait = 33.3 - pace.Elapsed.TotalMilliseconds;
                if (wait > 1)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
                pace.Restart();
            }
        }
    }

    /// <summary>Latest result wins: a main thread that falls behind gets the newest frame, not a backlog.</summary>
    private void Publish(Published p)
    {
        var dropped = Interlocked.Exchange(ref pending, p);
        if (dropped is null)
        {
            mainThread.Post(Deliver);
        }
        else
        {
            freeBuffers.Add(dropped.Rgba);
        }
    }

    private void Deliver()
    {
        var p = Interlocked.Exchange(ref pending, null);
        if (p is null || disposed)
        {
            return;
        }
        if (latestRgba.Length > 0)
        {
            freeBuffers.Add(latestRgba);
        }
        latestRgba = p.Rgba;
        FrameWidth = p.Width;
        FrameHeight = p.Height;
        FrameNumber++;
        if (p.Result is not null && imageTracker.IsActive)
        {
            imageTracker.Apply(p.Result);
        }
        TrackablesUpdated?.Invoke();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        running = false;
        worker?.Join(TimeSpan.FromSeconds(2));
        worker = null;
        lock (gate)
        {
            Camera.Close();
        }
    }
}
