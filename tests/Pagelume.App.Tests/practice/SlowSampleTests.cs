using NWaves.Features;
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.App.Tests.practice;

/// <summary>The sample books' own recordings slowed: as long as asked, and the same voice.</summary>
public sealed class SlowSampleTests
{
    [Theory]
    [InlineData("cow", 0.75)]
    [InlineData("horse", 0.5)]
    [InlineData("fish", 0.75)]
    [InlineData("butterfly", 0.5)]
    public void A_slowed_recording_lasts_one_over_the_speed_and_keeps_its_pitch(string word, double speed)
    {
        var clip = MpegDecoder.TryDecode(File.ReadAllBytes(VoiceComparerTests.SampleSound(word)), word, out var error) ?? throw new InvalidDataException(error);
        var slowed = ClipStretch.Stretch(clip, speed);

        Assert.InRange(slowed.LengthSeconds / (clip.LengthSeconds / speed), 0.98, 1.02);

        // Pitch compared moment by moment: the slowed clip's frame at t against the original's at t × speed.
        var before = Contour(clip, 1);
        var after = Contour(slowed, speed);
        var changes = after.Where(a => before.TryGetValue(a.Key, out var b) && b > 0 && a.Value > 0).Select(a => Math.Abs((a.Value / before[a.Key]) - 1)).Order().ToList();
        Assert.True(changes.Count >= 5, "too few voiced frames to compare");
        Assert.True(changes[changes.Count / 2] < 0.03, "median pitch change " + changes[changes.Count / 2].ToString("P1"));
    }

    // Pitch (YIN, 70–450 Hz) of each loud 40 ms frame, keyed by the frame's time in the original clip in 10 ms steps.
    private static Dictionary<int, double> Contour(AudioClip clip, double speed)
    {
        var s = clip.Samples;
        var frame = (int)(0.04 * clip.SampleRate);
        var hop = clip.SampleRate / 100;
        var peak = s.Max(Math.Abs);
        var contour = new Dictionary<int, double>();
        for (var start = 0; start + frame <= s.Length; start += hop)
        {
            var rms = Math.Sqrt(s.Skip(start).Take(frame).Sum(v => v * v) / frame);
            var key = (int)Math.Round(start * speed / hop);
            contour.TryAdd(key, rms >= 0.15 * peak ? Pitch.FromYin(s, clip.SampleRate, start, start + frame, 70, 450, 0.2f) : 0);
        }

        return contour;
    }
}
