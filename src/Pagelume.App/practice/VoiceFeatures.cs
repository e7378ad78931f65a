using NWaves.FeatureExtractors;
using NWaves.FeatureExtractors.Options;
using NWaves.Operations;
using NWaves.Signals;

namespace Pagelume.App.practice;

/// <summary>
/// What the comparison looks at in one clip: the spoken part (silence trimmed), resampled to 16 kHz,
/// its MFCC frames (10 ms apart, energy left out, each coefficient brought to zero mean and unit
/// variance so loudness, microphone colour and voice depth count less, with their slopes beside them)
/// and its pitch contour for the picture.
/// </summary>
public sealed class VoiceFeatures
{
    /// <summary>Rate everything is compared at.</summary>
    public const int Rate = 16000;

    /// <summary>Seconds between feature frames.</summary>
    public const double Hop = 0.010;

    private const double FrameSeconds = 0.025;

    private VoiceFeatures(float[] samples, float[][] mfcc, float[] pitch)
    {
        Samples = samples;
        Mfcc = mfcc;
        Pitch = pitch;
    }

    /// <summary>The spoken part at <see cref="Rate"/>.</summary>
    public float[] Samples { get; }

    /// <summary>Feature frames: 12 normalised MFCCs (c1..c12) and their 12 slopes.</summary>
    public float[][] Mfcc { get; }

    /// <summary>Fundamental frequency per frame in Hz; 0 where unvoiced.</summary>
    public float[] Pitch { get; }

    /// <summary>Length of the spoken part in seconds.</summary>
    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>Features of <paramref name="samples"/> (mono, at <paramref name="sampleRate"/>).</summary>
    public static VoiceFeatures Of(float[] samples, int sampleRate)
    {
        var at16k = sampleRate == Rate ? samples : Operation.Resample(new DiscreteSignal(sampleRate, samples), Rate).Samples;
        var spoken = SpeechTrim.Trim(at16k, Rate);
        if (spoken.Length < (int)(FrameSeconds * Rate))
        {
            return new VoiceFeatures(spoken, [], []);
        }

        var mfccOptions = new MfccOptions
        {
            SamplingRate = Rate,
            FeatureCount = 13,
            FrameDuration = FrameSeconds,
            HopDuration = Hop,
            FilterBankSize = 40,
            PreEmphasis = 0.97,
        };
        var frames = new MfccExtractor(mfccOptions).ComputeFrom(spoken);
        var mfcc = frames.Select(f => f[1..]).ToArray();
        Normalise(mfcc);
        mfcc = WithDeltas(mfcc);

        var pitchOptions = new PitchOptions
        {
            SamplingRate = Rate,
            FrameDuration = 0.040,
            HopDuration = Hop,
            LowFrequency = 70,
            HighFrequency = 450,
        };
        var rawPitch = new PitchExtractor(pitchOptions).ComputeFrom(spoken).Select(f => f[0]).ToArray();
        var pitch = Voiced(spoken, rawPitch);
        return new VoiceFeatures(spoken, mfcc, pitch);
    }

    // Each frame gains its slope over ±2 frames: how the sound moves matters as much as where it is.
    private static float[][] WithDeltas(float[][] f)
    {
        var r = new float[f.Length][];
        for (var i = 0; i < f.Length; i++)
        {
            var prev = f[Math.Max(0, i - 2)];
            var next = f[Math.Min(f.Length - 1, i + 2)];
            r[i] = new float[f[i].Length * 2];
            for (var d = 0; d < f[i].Length; d++)
            {
                r[i][d] = f[i][d];
                r[i][f[i].Length + d] = (next[d] - prev[d]) * 0.5f;
            }
        }

        return r;
    }

    private static void Normalise(float[][] frames)
    {
        if (frames.Length == 0)
        {
            return;
        }

        var dims = frames[0].Length;
        for (var d = 0; d < dims; d++)
        {
            var mean = 0.0;
            foreach (var f in frames)
            {
                mean += f[d];
            }

            mean /= frames.Length;
            var variance = 0.0;
            foreach (var f in frames)
            {
                variance += (f[d] - mean) * (f[d] - mean);
            }

            var scale = 1 / Math.Sqrt((variance / frames.Length) + 1e-6);
            foreach (var f in frames)
            {
                f[d] = (float)((f[d] - mean) * scale);
            }
        }
    }

    // The pitch tracker answers in every frame; quiet frames are unvoiced, so they draw no contour.
    private static float[] Voiced(float[] samples, float[] pitch)
    {
        var hop = (int)(Hop * Rate);
        var peak = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        var result = new float[pitch.Length];
        for (var i = 0; i < pitch.Length; i++)
        {
            var start = Math.Min(i * hop, samples.Length);
            var end = Math.Min(start + (2 * hop), samples.Length);
            var rms = 0.0;
            for (var s = start; s < end; s++)
            {
                rms += samples[s] * samples[s];
            }

            rms = end > start ? Math.Sqrt(rms / (end - start)) : 0;
            result[i] = rms > 0.1 * peak && pitch[i] is > 70 and < 450 ? pitch[i] : 0;
        }

        return result;
    }
}
