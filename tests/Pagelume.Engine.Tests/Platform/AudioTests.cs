/*
 * Follows a sound from its bytes to the recording output: a web request loads it from a file or
 * over HTTP, the decoder turns it into a clip, and an AudioPlayer plays it. The output keeps a
 * list of plays with their source, volume and stop time, which the tests read instead of
 * listening. Bad input is tried both through the request, which must report an error, and on the
 * decoder directly. Tests that go through PlayRoutine wait for a recorded play or for the task to
 * end, because the request finishes at a later time.
 */
using System.Collections;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Web;
using Pagelume.TestSupport.Net;

namespace Pagelume.Engine.Tests.Platform;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// One array shared by the tests of this class, so a test that alters bytes must work on a
    /// clone.
    /// </summary>
    private static readonly byte[] Hello = File.ReadAllBytes(HostFixture.FixturePath("hello.mp3"));
    private readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row pairs a name, used in the failure message, with bytes that must be refused. The
    /// oversized tag is followed by the real mp3, so good audio behind a broken tag does not count
    /// as decodable.
    /// </summary>
    public static TheoryData<string, byte[]> NotMpeg => new()
    {
        { "empty", [] },
        { "text", "this is not a sound"u8.ToArray() },
        { "png", Pagelume.Engine.Platform.Images.PictureCodec.EncodePng(Pagelume.Engine.Platform.Picture.Solid(4, 4, Color32.White)) },
        { "one fake frame header then zeros", [0xFF, 0xFB, 0x90, 0x64, .. new byte[2000]] },
        { "ID3 tag and nothing else", [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 10, .. new byte[10]] },
        { "ID3 tag with a size past the end", [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. Hello] },
        { "noise", Noise(50_000, 7) },
    };

    /// <summary>The sound path of a word file, as screens build it: "file://" + folder + name.</summary>
    private string FileUrl(string name, byte[] content)
    {
        // The folder is created when absent and a file of the same name is overwritten, so a test
        // can call this without any setup.
        var dir = Path.Combine(f.Services.Paths.PersistentDataPath, "Pagelume_1");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), content);
        return "file://" + dir + "/" + name;
    }

    [Fact]
    public void A_real_mp3_decodes_to_a_clip_and_plays_on_the_recording_output()
    {
        var url = FileUrl("hello.mp3", Hello);
        var player = new SceneObject(f.Screen, "objAudioPlay").AddComponent<AudioPlayer>();
        player.StartTask(PlayRoutine(player, url));

        // The routine calls Play only after the request has finished, so the first recorded play
        // also means that the clip is set.
        f.Host.StepUntilReal(() => f.Services.Audio.Plays.Count > 0, TimeSpan.FromSeconds(30));

        var clip = player.Clip!;
        Assert.Equal((16000, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.LengthSeconds, 0.5, 1.2);
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.05f);
        // The clip takes its name from the last part of the URL.
        Assert.Equal("hello.mp3", clip.Name);

        var played = Assert.Single(f.Services.Audio.Plays);
        Assert.Equal(("objAudioPlay", url, 1f), (played.Player, played.Source, played.Volume));
        Assert.True(player.IsPlaying);

        f.Host.Advance(clip.LengthSeconds + 0.1);
        Assert.False(player.IsPlaying);
        // StoppedAt stays null for a clip that ran out; only a play that was cut short gets a stop
        // time.
        Assert.Null(played.StoppedAt);
    }

    [Theory]
    [InlineData("runs to its end")]
    [InlineData("is stopped")]
    [InlineData("is replaced")]
    public void A_played_clip_says_once_that_it_finished_and_the_log_names_it(string how)
    {
        var lines = new List<string>();
        // The sink and the reading code lock the same list, so a line logged from another thread
        // cannot change it during the check.
        using var sink = Pagelume.Engine.Platform.DebugLog.AddSink(l => { lock (lines) { lines.Add(l); } });
        var url = FileUrl("hello.mp3", Hello);
        var player = new SceneObject(f.Screen, "objAudioPlay").AddComponent<AudioPlayer>();
        var finished = new List<AudioClip>();
        player.Finished += finished.Add;
        player.StartTask(PlayRoutine(player, url));
        f.Host.StepUntilReal(() => f.Services.Audio.Plays.Count > 0, TimeSpan.FromSeconds(30));
        var clip = player.Clip!;
        Assert.Same(clip, player.Sounding);
        lock (lines)
        {
            Assert.Contains("Playing " + url, lines);
        }

        f.Host.Step(2);
        // Two frames are far shorter than the clip, so a finish reported here would be premature.
        Assert.Empty(finished);

        switch (how)
        {
            case "runs to its end":
                f.Host.Advance(clip.LengthSeconds + 0.1);
                break;
            case "is stopped":
                player.Stop();
                break;
            default:
                // Playing again ends the first play and starts another of the same clip, so
                // Finished must report once while Sounding is set again.
                player.Play();
                break;
        }

        f.Host.Step(2);
        Assert.Same(clip, Assert.Single(finished));
        // Only the replaced case leaves something sounding; after a natural end or a stop it is
        // null.
        Assert.Equal(how == "is replaced", player.Sounding is not null);
    }

    [Fact]
    public void A_missing_file_plays_nothing()
    {
        var player = new SceneObject(f.Screen, "objAudioPlay").AddComponent<AudioPlayer>();
        var task = player.StartTask(PlayRoutine(player, "file://" + Path.Combine(f.Root, "Pagelume_1", "absent.mp3")));

        // No play will ever be recorded here, so the end of the task is what to wait for.
        f.Host.StepUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(30));

        Assert.Null(player.Clip);
        Assert.False(player.IsPlaying);
        Assert.Empty(f.Services.Audio.Plays);
    }

    [Theory]
    [MemberData(nameof(NotMpeg))]
    public void A_file_that_is_not_mpeg_audio_fails_the_request_logs_and_plays_nothing(string what, byte[] content)
    {
        var url = FileUrl("word.mp3", content);
        var req = WebRequest.GetAudioClip(url);
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Null(req.AudioClip);
        Assert.StartsWith("Cannot decode audio", req.Error);
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("Audio not decoded", StringComparison.Ordinal));

        var player = new SceneObject(f.Screen, "p").AddComponent<AudioPlayer>();
        // The failed request left its clip null. Play must accept that and start nothing, since
        // PlayRoutine passes the result on without a check.
        player.Clip = req.AudioClip;
        player.Play();
        Assert.False(player.IsPlaying, what);
        Assert.Empty(f.Services.Audio.Plays);
    }

    [Fact]
    public void An_audio_clip_comes_over_http_too()
    {
        using var server = new LoopbackHttpServer();
        server.MapBody("/hello.mp3", 200, "OK", Hello, "audio/mpeg");
        var req = WebRequest.GetAudioClip(server.Url("/hello.mp3"));
        req.Send(f.Host.Stage);
        f.WaitFor(req);

        Assert.Null(req.Error);
        Assert.Equal("hello.mp3", req.AudioClip!.Name);
        // Source keeps the full URL while Name holds only the file name.
        Assert.Equal(server.Url("/hello.mp3"), req.AudioClip.Source);
    }

    [Fact]
    public void Damaged_mp3_data_never_throws_and_never_yields_more_than_the_whole()
    {
        var whole = MpegDecoder.TryDecode(Hello, "hello", out _)!;
        // A fixed seed gives the same 300 damaged inputs on each run, so a failure can be
        // repeated.
        var rng = new Random(1234);
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])Hello.Clone();
            if (i % 3 == 0)
            {
                // Every third input is cut at a random length, from empty to one byte short of the
                // whole.
                bytes = bytes[..rng.Next(bytes.Length)];
            }
            else
            {
                // The other inputs get 1 to 20 random overwrites: i = 4 gives five, i = 19 gives
                // twenty. A position may be hit twice.
                for (var k = 0; k < 1 + (i % 20); k++)
                {
                    bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                }
            }

            var clip = MpegDecoder.TryDecode(bytes, "damaged", out var error);
            if (clip is null)
            {
                // A refused input must come with a reason, as the caller has nothing else to
                // report.
                Assert.False(string.IsNullOrEmpty(error));
            }
            else
            {
                // Damaged data may still decode in part, but a clip must hold at least one frame
                // and may exceed the undamaged length by no more than this margin.
                Assert.InRange(clip.FrameCount, 1, whole.FrameCount + 4608);
            }
        }
    }

    [Fact]
    public void A_player_stops_changes_volume_and_a_new_play_replaces_the_old()
    {
        // Two seconds of mono silence, long enough to be still playing when it is replaced after
        // one frame.
        var clip = new AudioClip("tone", 8000, 1, new float[8000 * 2]) { Source = "file:///tone.mp3" };
        var player = new SceneObject(f.Screen, "p").AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Volume = 0.5f;
        player.Play();
        f.Host.Step();
        // Values above 1 are held at 1. The change also reaches the play already under way, whose
        // recorded volume goes from 0.5 to 1.
        player.Volume = 3f;
        Assert.Equal(1f, player.Volume);

        player.Play();
        f.Host.Step();
        player.Stop();

        Assert.False(player.IsPlaying);
        Assert.Equal(2, f.Services.Audio.Plays.Count);
        Assert.Equal(1f, f.Services.Audio.Plays[0].Volume);
        Assert.NotNull(f.Services.Audio.Plays[0].StoppedAt);
        Assert.NotNull(f.Services.Audio.Plays[1].StoppedAt);
        // One stop comes from the second Play replacing the first, the other from the call to
        // Stop.
        Assert.Equal(2, f.Services.Audio.StopCount);
    }

    [Fact]
    public void Destroying_the_player_object_stops_its_sound()
    {
        var o = new SceneObject(f.Screen, "p");
        var player = o.AddComponent<AudioPlayer>();
        f.Host.Step();
        // The length counts samples of both channels, so 8000 × 2 × 5 lasts five seconds and
        // cannot run out by itself before the object is destroyed.
        player.Clip = new AudioClip("tone", 8000, 2, new float[8000 * 2 * 5]);
        player.Play();
        SceneObject.Destroy(o);
        f.Host.Step();

        Assert.NotNull(Assert.Single(f.Services.Audio.Plays).StoppedAt);
    }

    /// <summary>What a screen's play routine does: stop, request, wait, give the clip, volume 1, play.</summary>
    private static IEnumerator PlayRoutine(AudioPlayer player, string url)
    {
        if (player.IsPlaying)
        {
            player.Stop();
        }

        var req = WebRequest.GetAudioClip(url);
        // Yielding the sent request suspends the routine until it is done; reading AudioClip
        // earlier would hand the player no clip.
        yield return req.Send(player.Stage);
        player.Clip = req.AudioClip;
        player.Volume = 1f;
        player.Play();
    }

    private static byte[] Noise(int length, int seed)
    {
        var b = new byte[length];
        // Seeded, so the "noise" row holds the same bytes on each run.
        new Random(seed).NextBytes(b);
        return b;
    }
}
