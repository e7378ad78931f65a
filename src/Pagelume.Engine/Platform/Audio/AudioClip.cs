namespace Pagelume.Engine.Platform.Audio;

/// <summary>Decoded sound: interleaved 32-bit float PCM at a sample rate, one or two channels.</summary>
public sealed class AudioClip
{
    /// <summary>Makes a clip over interleaved <paramref name="samples"/>.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || samples.Length % channels != 0)
        {
            throw new ArgumentException("Sample rate, channel count and sample buffer do not fit together.");
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>A name for logs: the file name of its address.</summary>
    public string Name { get; }

    /// <summary>Where the clip was loaded from ("" when made in code).</summary>
    public string Source { get; init; } = "";

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <inheritdoc />
    public override string ToString() => Name;
}
