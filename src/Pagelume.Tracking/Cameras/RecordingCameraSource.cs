using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// Passes the frames of another camera through and saves each one to a video file (Motion JPEG in an
/// AVI, at high quality), so a session can be replayed later as a video camera and attached to a bug
/// report. The file is written as frames arrive, so a session that ends abruptly still leaves the
/// frames written up to then.
/// </summary>
public sealed class RecordingCameraSource : ICameraSource
{
    /// <summary>Frame rate written in the file: the rate the tracker reads files back at.</summary>
    public const double FramesPerSecond = 30;

    private readonly ICameraSource inner;
    private readonly string path;
    private readonly Action<string> log;
    private VideoWriter? writer;
    private Size size;
    private bool failed;

    /// <summary>Records what <paramref name="inner"/> films to <paramref name="path"/>; owns <paramref name="inner"/>.</summary>
    public RecordingCameraSource(ICameraSource inner, string path, Action<string>? log = null)
    {
        this.inner = inner;
        this.path = path;
        this.log = log ?? (_ => { });
    }

    /// <summary>The camera filmed.</summary>
    public ICameraSource Inner => inner;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten { get; private set; }

    public string Description => inner.Description + ", recorded to " + Path.GetFileName(path);

    public bool IsOpen => inner.IsOpen;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public bool Open() => inner.Open();

    public bool TryRead(Mat destination)
    {
        if (!inner.TryRead(destination) || destination.Empty())
        {
            return false;
        }

        Write(destination);
        return true;
    }

    public bool TrySetAutofocus(bool enabled) => inner.TrySetAutofocus(enabled);

    public void Close()
    {
        CloseWriter();
        inner.Close();
    }

    public void Dispose()
    {
        CloseWriter();
        inner.Dispose();
    }

    private void Write(Mat frame)
    {
        if (failed)
        {
            return;
        }

        if (writer is null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            writer = new VideoWriter(path, FourCC.MJPG, FramesPerSecond, frame.Size(), isColor: true);
            if (!writer.IsOpened())
            {
                log("Recording to " + path + " could not start: no video writer for it");
                CloseWriter();
                failed = true;
                return;
            }

            writer.Set(VideoWriterProperties.Quality, 95);
            size = frame.Size();
            log("Recording the camera to " + path + " (" + frame.Width + "x" + frame.Height + ")");
        }

        // A camera that changes its frame size mid-session: the file keeps its first size.
        if (frame.Size() != size)
        {
            using var resized = new Mat();
            Cv2.Resize(frame, resized, size, 0, 0, InterpolationFlags.Area);
            writer.Write(resized);
        }
        else
        {
            writer.Write(frame);
        }

        FramesWritten++;
    }

    private void CloseWriter()
    {
        if (writer is null)
        {
            return;
        }

        writer.Release();
        writer.Dispose();
        writer = null;
        log("Recording ended: " + FramesWritten + " frames in " + path);
    }
}
