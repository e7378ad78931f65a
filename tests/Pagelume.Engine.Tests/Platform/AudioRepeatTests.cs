/*
 * Plays a short clip at several speeds and repeat counts and compares the recorded plays with the
 * expected times. Time is advanced in small steps, so a player that falls silent between repeats
 * is noticed. The gap length comes from AudioPlayer itself, so the expected times follow it when
 * it changes.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Engine.Tests.Platform;

/// <summary>Slower and repeated playback of one player, on the recording output.</summary>
public sealed class AudioRepeatTests : IDisposable
{
    private readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 1.0)]
    [InlineData(3, 0.75)]
    [InlineData(2, 0.5)]
    public void A_clip_plays_as_often_and_as_slowly_as_asked_with_a_gap_and_counts_as_playing_throughout(int repeats, double speed)
    {
        // 8000 mono samples at 16000 per second make 0.5 s.
        var clip = new AudioClip("word", 16000, 1, Enumerable.Range(0, 8000).Select(i => (float)(0.3 * Math.Sin(i / 8.0))).ToArray());
        var player = new SceneObject(f.Screen, "player").AddComponent<AudioPlayer>();
        var finished = 0;
        player.Finished += _ => finished++;
        player.Clip = clip;
        player.Speed = speed;
        player.Repeats = repeats;
        player.Play();

        var plays = f.Services.Audio.Plays;
        var length = clip.LengthSeconds / speed;
        // Gaps lie only between plays: three repeats at speed 0.75 take 3 × 0.667 = 2.0 s plus two
        // gaps.
        var total = (repeats * length) + ((repeats - 1) * AudioPlayer.RepeatGapSeconds);
        // Ending 0.05 s early keeps the last check inside the playing time, since each pass
        // advances before it looks.
        for (var t = 0.0; t < total - 0.05; t += 0.05)
        {
            f.Host.Advance(0.05);
            Assert.True(player.IsPlaying, "silent at " + t.ToString("0.00") + " s of " + total.ToString("0.00"));
        }

        f.Host.Advance(0.2);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(repeats, plays.Count);
        Assert.All(plays, p => Assert.Equal(length, p.Length, 2));
        for (var i = 1; i < plays.Count; i++)
        {
            // Measured from start to start, with some slack because a repeat can begin only on a
            // frame.
            Assert.InRange(plays[i].StartTime - plays[i - 1].StartTime, length + AudioPlayer.RepeatGapSeconds - 0.02, length + AudioPlayer.RepeatGapSeconds + 0.1);
        }
    }

    [Fact]
    public void Stop_ends_the_repeats()
    {
        var player = new SceneObject(f.Screen, "player").AddComponent<AudioPlayer>();
        player.Clip = new AudioClip("word", 16000, 1, new float[8000]);
        player.Repeats = 3;
        player.Play();
        // At 0.8 s the 0.5 s clip has run out, and the single recorded play shows that the second
        // had not begun, so Stop has to cancel a waiting repeat.
        f.Host.Advance(0.8);
        player.Stop();
        f.Host.Advance(3);

        Assert.False(player.IsPlaying);
        Assert.Single(f.Services.Audio.Plays);
    }
}
