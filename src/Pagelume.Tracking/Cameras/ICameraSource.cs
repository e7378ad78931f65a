using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>A source of camera frames: a webcam, a video or image file, a folder, or the virtual page camera.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short description for the log.</summary>
    string Description { get; }

    bool IsOpen { get; }

    /// <summary>Frame size; 0 before a successful open.</summary>
    int Width { get; }

    int Height { get; }

    bool Open();

    /// <summary>Reads the newest frame as 8-bit BGR into <paramref name="destination"/>; false when there is none.</summary>
    bool TryRead(Mat destination);

    /// <summary>Reads the newest frame as packed BGR bytes (width × height × 3).</summary>
    bool TryReadBytes(out byte[] bgr, out int width, out int height)
    {
        using var m = new Mat();
        bgr = Array.Empty<byte>();
        width = height = 0;
        if (!TryRead(m) || m.Empty())
        {
            return false;
        }
        width = m.Width;
        height = m.Height;
        bgr = new byte[width * height * 3];
        using var c = m.IsContinuous() ? m : m.Clone();
        System.Runtime.InteropServices.Marshal.Copy(c.Data, bgr, 0, bgr.Length);
        return true;
    }

    /// <summary>Asks for continuous autofocus on or off; answers whether the camera took it.</summary>
    bool TrySetAutofocus(bool enabled);

    void Close();
}
