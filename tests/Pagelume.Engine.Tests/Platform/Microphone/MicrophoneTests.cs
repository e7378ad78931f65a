/*
 * Tests the microphone sources and the WAV parser. The capture test plays a tone into a private
 * PulseAudio sink and records it through OpenAL, judging the result by loudness and frequency. The
 * file-backed microphone is driven by a manual clock, so its sample counts are exact. Tone makes
 * the input for both, and DominantFrequency measures what was captured.
 */
using System.Diagnostics;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Tests.Platform.Microphone;

public sealed class MicrophoneTests
{
    [Fact]
    public void RealCaptureHearsWhatIsPlayedIntoAPulseAudioSink()
    {
        using var server = PulseAudioServer.TryStart(out var why);
        Assert.True(server is not null, why);
        // Has to come before the microphone is created, as OpenAL reads these variables when it
        // loads.
        server.UseInThisProcess();

        var wav = Path.Combine(Directory.CreateTempSubdirectory("pagelume-mic-").FullName, "tone.wav");
        WavFile.WriteMono16(wav, Tone(440, 16000, 1.5), 16000);

        using var mic = new OpenAlMicrophone();
        // Capture starts before playback so that the beginning of the tone is not missed.
        Assert.True(mic.Start(), "the default capture device (the sink's monitor) should open");
        using var player = server.Play(wav);
        var captured = new List<float>();
        var buffer = new float[4096];
        var watch = Stopwatch.StartNew();
        // Stops once the player has ended and over a second of samples (16000) is in, or after 4
        // seconds whatever happened.
        while (watch.Elapsed < TimeSpan.FromSeconds(4) && !(player.HasExited && captured.Count > 16000))
        {
            var n = mic.Read(buffer);
            captured.AddRange(buffer.AsSpan(0, n).ToArray());
            Thread.Sleep(20);
        }

        mic.Stop();
        // The tone has 24000 samples with a peak of 0.5, nearly all above 0.05, so 8000 leaves
        // room for lost or late audio.
        var loud = captured.Where(s => Math.Abs(s) > 0.05f).Count();
        Assert.True(loud > 8000, "expected the tone in the capture; " + loud + " loud samples of " + captured.Count);
        Assert.InRange(DominantFrequency(captured.ToArray(), 16000), 420, 460);
    }

    [Fact]
    public void WavMicrophoneDeliversTheFileAtTheClocksPaceThenSilence()
    {
        var wav = Path.Combine(Directory.CreateTempSubdirectory("pagelume-mic-").FullName, "tone.wav");
        var tone = Tone(300, 8000, 0.5);
        WavFile.WriteMono16(wav, tone, 8000);
        var clock = new ManualClock();
        using var mic = new WavFileMicrophone(wav, () => clock.Now);

        Assert.True(mic.Start());
        var buffer = new float[20000];
        // The clock has not moved since Start, so no samples are due yet.
        Assert.Equal(0, mic.Read(buffer));
        clock.Advance(0.25);
        Assert.Equal(2000, mic.Read(buffer));
        Assert.Equal(tone[1999], buffer[1999], 3);
        clock.Advance(0.5);
        var n = mic.Read(buffer);
        // Half a second at 8000 Hz is 4000 samples, but the file has just 2000 left; silence fills
        // the rest.
        Assert.Equal(4000, n);
        Assert.All(buffer[2000..n], s => Assert.Equal(0f, s));

        // A second capture hears the file from its start again.
        Assert.True(mic.Start());
        clock.Advance(0.1);
        Assert.Equal(800, mic.Read(buffer));
        Assert.Equal(tone[10], buffer[10], 3);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("/no/such/file.wav")]
    public void AnInputThatDoesNotOpenIsNone(string setting)
    {
        // Opening never yields null here: both settings give a microphone that reports itself
        // unavailable and refuses to start.
        var mic = MicrophoneSources.Open(setting, () => 0);
        Assert.False(mic.IsAvailable);
        Assert.False(mic.Start());
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 255, 255, 255, 255 })]
    public void AWavThatIsNotOneIsRefused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));

    private static float[] Tone(double hz, int rate, double seconds) =>
        Enumerable.Range(0, (int)(rate * seconds)).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    private static double DominantFrequency(float[] s, int rate)
    {
        var crossings = 0;
        var first = -1;
        var last = -1;
        for (var i = 1; i < s.Length; i++)
        {
            // Counts upward zero crossings; a jump from below zero straight to 0.5 or more is
            // taken as a click, not as part of the wave.
            if (s[i - 1] < 0 && s[i] >= 0 && Math.Abs(s[i]) < 0.5)
            {
                crossings++;
                first = first < 0 ? i : first;
                last = i;
            }
        }

        // The first and last crossing span one period fewer than there are crossings. Fewer than
        // two give 0, which fails the caller's range check.
        return crossings < 2 ? 0 : (crossings - 1) * (double)rate / (last - first);
    }
}
