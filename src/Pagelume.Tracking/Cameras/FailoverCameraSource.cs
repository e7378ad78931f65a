using OpenCvSharp;

namespace Pagelume.Tracking.Cameras;

/// <summary>
/// A real camera read on a thread of its own, watched: when it sends no frame for
/// <see cref="StallLimit"/> (unplugged, held by another program, a file that ended) it is marked
/// <see cref="Failed"/>, and the owner hands over another camera with <see cref="SwitchTo"/>. A read
/// that blocks inside the driver holds up only that thread, never the tracker or the window.
/// </summary>
public sealed class FailoverCameraSource : ICameraSource
{
    private readonly ICameraSource primary;
    private readonly Action<string> log;
    private readonly object frameGate = new();
    private readonly Func<DateTime> now;
    private Mat? newest;
    private bool fresh;
    private DateTime lastFrame;
    private Thread? reader;
    private volatile bool reading;
    private volatile ICameraSource? replacement;
    private volatile string failure = "";
    private int width;
    private volatile int autofocusAsk = -1;
    private volatile bool autofocusTook;
    private readonly ManualResetEventSlim autofocusAnswered = new();
    private int height;

    /// <summary>Watches <paramref name="primary"/>, which this source owns.</summary>
    public FailoverCameraSource(ICameraSource primary, TimeSpan stallLimit, Action<string>? log = null, Func<DateTime>? clock = null)
    {
        this.primary = primary;
        StallLimit = stallLimit;
        this.log = log ?? (_ => { });
        now = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>How long the camera may send nothing before it counts as gone.</summary>
    public TimeSpan StallLimit { get; }

    /// <summary>The watched camera.</summary>
    public ICameraSource Primary => primary;

    /// <summary>Whether the watched camera stopped (or never started) sending frames.</summary>
    public bool Failed => failure != "";

    /// <summary>Why it failed: "open" (it did not open) or "stopped" (it sent no frames for a while); "" while it works.</summary>
    public string FailureReason => failure;

    /// <summary>The camera in use after <see cref="SwitchTo"/>; null before.</summary>
    public ICameraSource? Replacement => replacement;

    public string Description => replacement?.Description ?? primary.Description;

    public bool IsOpen => replacement?.IsOpen ?? (reading || Failed);

    public int Width => replacement?.Width ?? width;

    public int Height => replacement?.Height ?? height;

    /// <summary>Opens the camera and starts reading it; a camera that does not open counts as failed at once, and this still answers true.</summary>
    public bool Open()
    {
        if (reader is not null || replacement is not null)
        {
            return true;
        }

        if (!primary.IsOpen && !primary.Open())
        {
            MarkFailed("open", primary.Description + " did not open");
            return true;
        }

        width = primary.Width;
        height = primary.Height;
        lastFrame = now();
        reading = true;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "camera reader" };
        reader.Start();
        return true;
    }

    /// <summary>From now on, frames come from <paramref name="camera"/> (opened here when it is not); the watched camera is let go.</summary>
    public void SwitchTo(ICameraSource camera)
    {
        if (!camera.IsOpen)
        {
            camera.Open();
        }

        replacement = camera;
        StopReading();
    }

    public bool TryRead(Mat destination)
    {
        if (replacement is { } r)
        {
            return r.TryRead(destination);
        }

        DateTime last;
        lock (frameGate)
        {
            if (fresh && newest is not null)
            {
                newest.CopyTo(destination);
                fresh = false;
                return true;
            }

            last = lastFrame;
        }

        if (!Failed && reading && now() - last > StallLimit)
        {
            MarkFailed("stopped", primary.Description + " sent no picture for " + StallLimit.TotalSeconds + " s");
        }

        return false;
    }

    /// <summary>Asks the camera in use; the watched camera is asked on its reading thread, between two reads.</summary>
    public bool TrySetAutofocus(bool enabled)
    {
        if (replacement is { } r)
        {
            return r.TrySetAutofocus(enabled);
        }

        if (!reading || Failed)
        {
            return false;
        }

        autofocusAnswered.Reset();
        autofocusAsk = enabled ? 1 : 0;
        return autofocusAnswered.Wait(TimeSpan.FromMilliseconds(500)) && autofocusTook;
    }

    public void Close()
    {
        StopReading();
        replacement?.Close();
    }

    public void Dispose()
    {
        StopReading();
        replacement?.Dispose();
        lock (frameGate)
        {
            newest?.Dispose();
            newest = null;
        }
    }

    private void MarkFailed(string reason, string message)
    {
        failure = reason;
        log("Camera lost: " + message);
    }

    private void ReadLoop()
    {
        using var frame = new Mat();
        try
        {
            while (reading)
            {
                if (autofocusAsk is var ask and >= 0)
                {
                    autofocusAsk = -1;
                    autofocusTook = primary.TrySetAutofocus(ask == 1);
                    autofocusAnswered.Set();
                }

                bool got;
                try
                {
                    got = primary.TryRead(frame) && !frame.Empty();
                }
                catch (OpenCVException e)
                {
                    log("Camera read failed: " + e.Message);
                    got = false;
                }

                if (!got)
                {
                    if (!primary.IsOpen)
                    {
                        MarkFailed("stopped", primary.Description + " closed");
                        break;
                    }

                    Thread.Sleep(5);
                    continue;
                }

                lock (frameGate)
                {
                    newest ??= new Mat();
                    frame.CopyTo(newest);
                    fresh = true;
                    lastFrame = now();
                    width = frame.Width;
                    height = frame.Height;
                }
            }
        }
        finally
        {
            // This thread owns the capture while it reads: a read stuck in the driver ends before the release.
            primary.Dispose();
        }
    }

    private void StopReading()
    {
        reading = false;
        if (reader is null)
        {
            primary.Dispose();
            return;
        }

        // A read blocked in the driver may take a while to return; the thread then releases the camera itself.
        reader.Join(TimeSpan.FromMilliseconds(500));
        reader = null;
    }
}
