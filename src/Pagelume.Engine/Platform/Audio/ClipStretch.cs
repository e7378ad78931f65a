using NWaves.Filters.Base;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// Slower playback that keeps the voice's pitch: waveform-similarity overlap-add (WSOLA), which
/// repeats whole pitch periods of the recording instead of shifting phases, so a single speaking
/// voice keeps its clarity (a phase vocoder smears speech into a "phasey" sound at these ratios).
/// </summary>
public static class ClipStretch
{
    /// <summary>The slowest speed offered.</summary>
    public const double MinSpeed = 0.5;

    private static readonly object Gate = new();
    private static readonly Dictionary<(AudioClip, double), WeakReference<AudioClip>> Cache = [];

    /// <summary>The clip played at <paramref name="speed"/> (1 or more gives the clip itself), stretched once and kept while used.</summary>
    public static AudioClip AtSpeed(AudioClip clip, double speed)
    {
        if (speed >= 1 || double.IsNaN(speed))
        {
            return clip;
        }

        speed = Math.Max(MinSpeed, speed);
        lock (Gate)
        {
            if (Cache.TryGetValue((clip, speed), out var weak) && weak.TryGetTarget(out var kept))
            {
                return kept;
            }
        }

        var stretched = Stretch(clip, speed);
        lock (Gate)
        {
            foreach (var dead in Cache.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList())
            {
                Cache.Remove(dead);
            }

            Cache[(clip, speed)] = new WeakReference<AudioClip>(stretched);
        }

        return stretched;
    }

    // Windows of about 46 ms with half overlap at the output; the input hop is the output hop times the
    // speed, rounded, so the stretch is what was asked and not what the rounding of a library default made.
    private static Wsola Wsola(int sampleRate, double speed)
    {
        var window = (int)Math.Pow(2, Math.Round(Math.Log2(0.046 * sampleRate)));
        var synthesisHop = window / 2;
        var analysisHop = Math.Max(1, (int)Math.Round(synthesisHop * speed));
        return new Wsola(synthesisHop / (double)analysisHop, window, analysisHop, window / 4);
    }

    /// <summary>Stretches every channel of <paramref name="clip"/> to 1 / <paramref name="speed"/> of its pace.</summary>
    public static AudioClip Stretch(AudioClip clip, double speed)
    {
        var channels = new float[clip.Channels][];
        for (var c = 0; c < clip.Channels; c++)
        {
            var mono = new float[clip.FrameCount];
            for (var i = 0; i < mono.Length; i++)
            {
                mono[i] = clip.Samples[(i * clip.Channels) + c];
            }

            channels[c] = Wsola(clip.SampleRate, speed).ApplyTo(new DiscreteSignal(clip.SampleRate, mono), FilteringMethod.Auto).Samples;
        }

        // The output ends with the processor's padding; the slowed clip lasts exactly 1 / speed as long.
        var frames = Math.Min(channels.Min(ch => ch.Length), (int)Math.Round(clip.FrameCount / speed));
        var samples = new float[frames * clip.Channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < clip.Channels; c++)
            {
                samples[(i * clip.Channels) + c] = Math.Clamp(channels[c][i], -1f, 1f);
            }
        }

        return new AudioClip(clip.Name, clip.SampleRate, clip.Channels, samples) { Source = clip.Source };
    }
}
