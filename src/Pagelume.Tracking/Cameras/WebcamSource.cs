/*
 * Films through a V4L2 webcam with OpenCV's VideoCapture. Open starts from a closed state, asks
 * for format, size and buffering, then reads back what the driver settled on. TryRead and TrySet
 * work only while the capture is open and answer false otherwise. A failed Open leaves the capture
 * null, so it can be called again.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// Webcam number N through V4L2, asking for MJPG at 1280×720. Focus and exposure are best effort:
/// each request is set, read back, and what the camera accepted is logged.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly int index;
    private readonly int requestedWidth;
    private readonly int requestedHeight;
    private readonly Action<string> log;
    private VideoCapture? capture;

    public WebcamSource(int index, int width = 1280, int height = 720, Action<string>? log = null)
    {
        this.index = index;
        requestedWidth = width;
        requestedHeight = height;
        this.log = log ?? (_ => { });
    }

    public string Description => "webcam " + index;

    public bool IsOpen => capture?.IsOpened() == true;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Open()
    {
        Close();
        try
        {
            capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
            if (!capture.IsOpened())
            {
                log("webcam " + index + " did not open");
                Close();
                return false;
            }
            // The format is requested before the size because the frame sizes a V4L2 camera offers
            // depend on its pixel format.
            capture.Set(VideoCaptureProperties.FourCC, FourCC.MJPG);
            capture.Set(VideoCaptureProperties.FrameWidth, requestedWidth);
            capture.Set(VideoCaptureProperties.FrameHeight, requestedHeight);
            // One small buffer: a late frame is better dropped than shown.
            capture.Set(VideoCaptureProperties.BufferSize, 1);
            // The results of the Set calls above are not looked at; these readings show what was
            // granted, which may differ from the requested size.
            Width = (int)capture.Get(VideoCaptureProperties.FrameWidth);
            Height = (int)capture.Get(VideoCaptureProperties.FrameHeight);
            log($"webcam {index}: {Width}x{Height}, fourcc {(int)capture.Get(VideoCaptureProperties.FourCC):X8}");
            // The answer is only logged: a camera that refuses this setting still counts as open.
            TrySet(VideoCaptureProperties.AutoExposure, 3, "auto exposure");
            return true;
        }
        catch (Exception e)
        {
            log("webcam " + index + ": " + e.Message);
            Close();
            return false;
        }
    }

    public bool TryRead(Mat destination)
    {
        if (capture is null || !capture.IsOpened())
        {
            return false;
        }
        if (!capture.Read(destination) || destination.Empty())
        {
            return false;
        }
        // The size follows the frames delivered, so it corrects itself if the driver reported
        // another one in Open.
        Width = destination.Width;
        Height = destination.Height;
        return true;
    }

    public bool TrySetAutofocus(bool enabled) => TrySet(VideoCaptureProperties.AutoFocus, enabled ? 1 : 0, "autofocus");

    private bool TrySet(VideoCaptureProperties p, double value, string what)
    {
        if (capture is null || !capture.IsOpened())
        {
            return false;
        }
        bool set = capture.Set(p, value);
        double back = capture.Get(p);
        // Compared with a margin because properties travel as doubles: 1 requested and 0 read back
        // differ by 1, so that is a refusal.
        bool took = set && Math.Abs(back - value) < 0.5;
        log($"webcam {index}: {what} {value} requested, {(took ? "accepted" : "not accepted")} (reads {back})");
        return took;
    }

    public void Close()
    {
        capture?.Release();
        capture?.Dispose();
        capture = null;
    }

    public void Dispose() => Close();
}
