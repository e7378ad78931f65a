namespace Pagelume.Engine.Platform.Microphone;

/// <summary>
/// The system's microphone through OpenAL Soft, which records from PulseAudio, PipeWire (through its
/// Pulse service), ALSA, WASAPI and Core Audio. Mono 16-bit at 16 kHz, the rate speech features use.
/// </summary>
public sealed class OpenAlMicrophone : IMicrophone
{
    private const int Rate = 16000;
    private readonly string? deviceName;
    private IntPtr device;
    private short[] scratch = new short[4096];

    /// <summary>Opens the named capture device when started; null is the system's default.</summary>
    public OpenAlMicrophone(string? deviceName = null) => this.deviceName = deviceName;

    public string Description => "microphone " + (deviceName ?? "(default)") + " through OpenAL";

    public int SampleRate => Rate;

    /// <summary>Whether the OpenAL library loads and a capture device opens; checked by opening one.</summary>
    public bool IsAvailable
    {
        get
        {
            if (device != IntPtr.Zero)
            {
                return true;
            }

            var probe = TryOpen();
            if (probe == IntPtr.Zero)
            {
                return false;
            }

            OpenAlNative.CaptureCloseDevice(probe);
            return true;
        }
    }

    public bool Start()
    {
        Stop();
        device = TryOpen();
        if (device == IntPtr.Zero)
        {
            return false;
        }

        OpenAlNative.CaptureStart(device);
        return true;
    }

    public unsafe int Read(Span<float> buffer)
    {
        if (device == IntPtr.Zero || buffer.Length == 0)
        {
            return 0;
        }

        int ready;
        OpenAlNative.GetIntegerv(device, OpenAlNative.CaptureSampleCount, 1, &ready);
        var n = Math.Min(ready, buffer.Length);
        if (n <= 0)
        {
            return 0;
        }

        if (scratch.Length < n)
        {
            scratch = new short[n];
        }

        fixed (short* p = scratch)
        {
            OpenAlNative.CaptureSamples(device, p, n);
        }

        for (var i = 0; i < n; i++)
        {
            buffer[i] = scratch[i] / 32768f;
        }

        return n;
    }

    public void Stop()
    {
        if (device == IntPtr.Zero)
        {
            return;
        }

        OpenAlNative.CaptureStop(device);
        OpenAlNative.CaptureCloseDevice(device);
        device = IntPtr.Zero;
    }

    public void Dispose() => Stop();

    private IntPtr TryOpen()
    {
        try
        {
            // Two seconds of ring buffer: the app reads every frame, so this only covers a stall.
            return OpenAlNative.CaptureOpenDevice(deviceName, Rate, OpenAlNative.FormatMono16, Rate * 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DebugLog.Write("Microphone: OpenAL is not installed (" + e.Message + ")");
            return IntPtr.Zero;
        }
    }
}
