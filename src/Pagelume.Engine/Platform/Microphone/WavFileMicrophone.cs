namespace Pagelume.Engine.Platform.Microphone;

/// <summary>
/// A WAV file standing in for a microphone (tests and demos): each capture hears the file from its
/// start, at the pace of the given clock, then silence, as a person who spoke and then stopped.
/// </summary>
public sealed class WavFileMicrophone : IMicrophone
{
    private readonly string path;
    private readonly Func<double> now;
    private float[]? samples;
    private double startedAt = double.NaN;
    private long delivered;

    /// <summary>Plays <paramref name="path"/> into the capture as <paramref name="now"/> (seconds) advances.</summary>
    public WavFileMicrophone(string path, Func<double> now)
    {
        this.path = path;
        this.now = now;
    }

    public string Description => "virtual microphone " + Path.GetFileName(path);

    public int SampleRate { get; private set; } = 16000;

    public bool IsAvailable => Load();

    public bool Start()
    {
        if (!Load())
        {
            return false;
        }

        startedAt = now();
        delivered = 0;
        return true;
    }

    public int Read(Span<float> buffer)
    {
        if (double.IsNaN(startedAt) || samples is null)
        {
            return 0;
        }

        var due = (long)Math.Floor(((now() - startedAt) * SampleRate) + 1e-6);
        var n = (int)Math.Clamp(due - delivered, 0, buffer.Length);
        for (var i = 0; i < n; i++)
        {
            var at = delivered + i;
            buffer[i] = at < samples.Length ? samples[at] : 0f;
        }

        delivered += n;
        return n;
    }

    public void Stop() => startedAt = double.NaN;

    public void Dispose() => Stop();

    private bool Load()
    {
        if (samples is not null)
        {
            return true;
        }

        try
        {
            (samples, var rate) = WavFile.Read(path);
            SampleRate = rate;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DebugLog.Write("Microphone: cannot read " + path + " (" + e.Message + ")");
            return false;
        }
    }
}
