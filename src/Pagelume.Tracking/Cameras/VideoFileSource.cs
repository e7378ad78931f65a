/*
 * Plays a video file through OpenCV's VideoCapture as if it were a camera. Open has to succeed
 * before TryRead gives frames: the capture is null before it and again after Close, which Open and
 * Dispose both go through. Width and Height are read from the file in Open and keep their last
 * values after Close.
 */
using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>Frames of a video file, in order; optionally looping at its end.</summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly string path;
    private readonly bool loop;
    private VideoCapture? capture;

    public VideoFileSource(string path, bool loop = false)
    {
        this.path = path;
        this.loop = loop;
    }

    public string Description => "video " + Path.GetFileName(path);

    public bool IsOpen => capture?.IsOpened() == true;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Open()
    {
        Close();
        if (!File.Exists(path))
        {
            return false;
        }
        capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            Close();
            return false;
        }
        Width = (int)capture.Get(VideoCaptureProperties.FrameWidth);
        Height = (int)capture.Get(VideoCaptureProperties.FrameHeight);
        return true;
    }

    public bool TryRead(Mat destination)
    {
        if (capture is null)
        {
            return false;
        }
        if (capture.Read(destination) && !destination.Empty())
        {
            return true;
        }
        if (!loop)
        {
            return false;
        }
        // Rewinds and tries once more only, so a file without a readable frame gives false instead
        // of looping here forever.
        capture.Set(VideoCaptureProperties.PosFrames, 0);
        return capture.Read(destination) && !destination.Empty();
    }

    public bool TrySetAutofocus(bool enabled) => false;

    public void Close()
    {
        capture?.Dispose();
        capture = null;
    }

    public void Dispose() => Close();
}
