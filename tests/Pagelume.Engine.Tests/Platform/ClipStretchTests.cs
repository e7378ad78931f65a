/*
 * Checks that ClipStretch.AtSpeed makes a slowed clip longer without lowering its pitch, and that
 * it hands back the clip itself when there is nothing to slow. The first test builds a tone of
 * known pitch, stretches it and measures the result with Fundamental. The second passes speeds of
 * 1 and above, and NaN, and compares references.
 */
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Engine.Tests.Platform;

public sealed class ClipStretchTests
{
    [Theory]
    [InlineData(0.75, 22050, 1)]
    [InlineData(0.5, 22050, 1)]
    [InlineData(0.5, 44100, 2)]
    public void ASlowedClipLastsOneOverTheSpeedAndKeepsItsPitch(double speed, int rate, int channels)
    {
        // A voiced sound: 140 Hz with harmonics, swelling and fading like a syllable.
        var frames = rate;
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            var envelope = Math.Sin(Math.PI * t);
            // The harmonics are weak enough that the sum crosses zero upward once per 140 Hz
            // period, which Fundamental relies on.
            var v = (float)(envelope * ((0.5 * Math.Sin(2 * Math.PI * 140 * t)) + (0.25 * Math.Sin(2 * Math.PI * 280 * t)) + (0.12 * Math.Sin(2 * Math.PI * 420 * t))));
            for (var c = 0; c < channels; c++)
            {
                samples[(i * channels) + c] = v;
            }
        }

        var clip = new AudioClip("tone", rate, channels, samples);
        var slowed = ClipStretch.AtSpeed(clip, speed);

        Assert.Equal(clip.LengthSeconds / speed, slowed.LengthSeconds, 3);
        Assert.Equal(channels, slowed.Channels);
        // Measured at the middle, where the swell peaks: at speed 0.5 that is second 1 of 2. Plain
        // resampling would give 70 Hz there, a ratio of 0.5.
        Assert.InRange(Fundamental(slowed, 0.5 / speed) / 140, 0.97, 1.03);
        Assert.Same(slowed, ClipStretch.AtSpeed(clip, speed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1.5)]
    [InlineData(double.NaN)]
    public void FullSpeedOrFasterPlaysTheClipItself(double speed)
    {
        var clip = new AudioClip("c", 8000, 1, new float[800]);
        Assert.Same(clip, ClipStretch.AtSpeed(clip, speed));
    }

    // Upward zero crossings per second over 100 ms around the given time.
    private static double Fundamental(AudioClip clip, double at)
    {
        var from = (int)((at - 0.05) * clip.SampleRate);
        var to = (int)((at + 0.05) * clip.SampleRate);
        var crossings = new List<int>();
        for (var i = from + 1; i < to; i++)
        {
            var prev = clip.Samples[(i - 1) * clip.Channels];
            var cur = clip.Samples[i * clip.Channels];
            if (prev < 0 && cur >= 0)
            {
                crossings.Add(i);
            }
        }

        // N crossings bound N - 1 periods, so at least two are needed; 100 ms of 140 Hz holds
        // about 14.
        return (crossings.Count - 1) * (double)clip.SampleRate / (crossings[^1] - crossings[0]);
    }
}
