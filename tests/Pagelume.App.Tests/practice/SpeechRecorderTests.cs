/*
 * Runs SpeechRecorder on synthetic takes and checks when it stops, whether it heard speech and how
 * its level moves. Make builds the samples, which go into a WAV file that WavFileMicrophone plays
 * back by a ManualClock. The clock must be advanced before each Update, since it decides how much
 * sound has arrived; no real time passes.
 */
using Pagelume.App.practice;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.Timing;

namespace Pagelume.App.Tests.practice;

public sealed class SpeechRecorderTests
{
    /// <summary>
    /// The word lasts about 0.5 s and the recorder waits for quiet after it. With 0.8 s of lead-in
    /// the word ends near 1.3 s, so the take must be over by 1.9 s. The tap at 0.5 s falls inside
    /// the lead-in, hence no speech.
    /// </summary>
    public static TheoryData<string, double, double, bool?> Takes => new()
    {
        // what the microphone hears, when the test taps again (0: never), when the recording must have ended, speech heard (null: either)
        { "silence, the word, silence", 0, 1.9, true },
        { "the word at once, silence", 0, 1.1, true },
        { "constant hum", 0, SpeechRecorder.MaxSeconds, null },
        { "silence only", 0, SpeechRecorder.MaxSeconds, false },
        { "silence, the word, silence", 0.5, 0.5, false },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void RecordingEndsOnSilenceAfterSpeechOnTheCapOrOnASecondTap(string heard, double tapAt, double endsBy, bool? speech)
    {
        var wav = Path.Combine(Directory.CreateTempSubdirectory("pagelume-rec-").FullName, "in.wav");
        WavFile.WriteMono16(wav, Make(heard), 16000);
        var clock = new ManualClock();
        var recorder = new SpeechRecorder(new WavFileMicrophone(wav, () => clock.Now));

        Assert.True(recorder.Begin());
        // The limit of 5 s ends the loop even if the recorder never stops; the state check below
        // then fails.
        while (recorder.State == SpeechRecorderState.Listening && clock.Now < 5)
        {
            clock.Advance(1 / 60.0);
            if (tapAt > 0 && clock.Now >= tapAt)
            {
                recorder.Finish();
            }

            recorder.Update();
        }

        Assert.Equal(SpeechRecorderState.Done, recorder.State);
        // The lower bound catches a recorder that stops too early: for 1.9 the length must lie
        // between 1.3 and 1.95 s.
        Assert.InRange(recorder.Seconds, endsBy - 0.6, endsBy + 0.05);
        if (speech is { } heardSpeech)
        {
            Assert.Equal(heardSpeech, recorder.HeardSpeech);
        }
    }

    [Fact]
    public void TheLevelRisesWhileTheWordIsSpoken()
    {
        var wav = Path.Combine(Directory.CreateTempSubdirectory("pagelume-rec-").FullName, "in.wav");
        WavFile.WriteMono16(wav, Make("silence, the word, silence"), 16000);
        var clock = new ManualClock();
        var recorder = new SpeechRecorder(new WavFileMicrophone(wav, () => clock.Now));
        recorder.Begin();
        var levels = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(1 / 60.0);
            recorder.Update();
            levels.Add(recorder.Level);
        }

        // Sixty frames make one second and the word starts at 0.8 s, near frame 48. The first 20
        // frames are therefore all quiet, and those after 30 include the start of the word.
        Assert.True(levels.Take(20).Max() < 0.2f);
        Assert.True(levels.Skip(30).Max() > 0.5f);
    }

    [Fact]
    public void AMicrophoneThatDoesNotOpenFails()
    {
        var recorder = new SpeechRecorder(new NoMicrophone());
        Assert.False(recorder.Begin());
        Assert.Equal(SpeechRecorderState.Failed, recorder.State);
    }

    // The sample word "cow" (about 0.5 s of speech) with silence or hum around it, at 16 kHz.
    private static float[] Make(string heard)
    {
        var clip = MpegDecoder.TryDecode(File.ReadAllBytes(VoiceComparerTests.SampleSound("cow")), "cow", out _)!;
        var word = SpeechTrim.Trim(NWaves.Operations.Operation.Resample(new NWaves.Signals.DiscreteSignal(clip.SampleRate, clip.Samples), 16000).Samples, 16000);
        // The fixed seed makes the faint noise, at most 0.001 either way, the same in every run.
        var rnd = new Random(3);
        float[] Quiet(double s) => Enumerable.Range(0, (int)(s * 16000)).Select(_ => (float)((rnd.NextDouble() - 0.5) * 0.002)).ToArray();
        return heard switch
        {
            "silence, the word, silence" => [.. Quiet(0.8), .. word, .. Quiet(3)],
            "the word at once, silence" => [.. word, .. Quiet(3)],
            "constant hum" => Enumerable.Range(0, 16000 * 5).Select(i => (float)(0.2 * Math.Sin(2 * Math.PI * 120 * i / 16000))).ToArray(),
            _ => Quiet(5),
        };
    }
}
