/*
 * Checks that VoiceComparer ranks recordings of a word sensibly and turns the distance into fair
 * stars. Speaker loads the sample books' MP3 and Voice a second voice's WAV; both become
 * VoiceFeatures, the form Compare takes. The tests compare the word with itself slowed, with the
 * other voice, with other words and with silence, and check the alignment path. SampleSound and
 * Speaker are internal, and other test classes take their sounds from SampleSound.
 */
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;
using Pagelume.App.practice;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;

namespace Pagelume.App.Tests.practice;

public sealed class VoiceComparerTests
{
    private static readonly string[] AllWords = ["cow", "horse", "cat", "duck", "fish", "butterfly"];

    public static TheoryData<string> Words => new(AllWords);

    [Theory]
    [MemberData(nameof(Words))]
    public void TheSameWordIsCloserThanAnotherVoiceIsCloserThanAnotherWord(string word)
    {
        var speaker = Speaker(word);
        // Stretching by 1 / 0.75 makes the word a third longer at the same pitch, like a learner
        // who speaks slowly.
        var slowed = Operation.TimeStretch(new DiscreteSignal(VoiceFeatures.Rate, speaker.Samples), 1 / 0.75, TsmAlgorithm.Wsola).Samples;
        var (voice, rate) = WavFile.Read(Path.Combine(AppContext.BaseDirectory, "practice", "voices", word + ".wav"));

        var same = VoiceComparer.Compare(speaker, VoiceFeatures.Of(slowed, VoiceFeatures.Rate));
        var otherVoice = VoiceComparer.Compare(speaker, VoiceFeatures.Of(voice, rate));
        // The other words come from the same speaker, so the right word in a strange voice must
        // beat a wrong word in the familiar one.
        var otherWords = AllWords.Where(w => w != word).Select(w => VoiceComparer.Compare(speaker, Speaker(w))).ToList();

        Assert.Equal(3, same.Stars);
        Assert.True(same.Distance < otherVoice.Distance, $"slowed {same.Distance:0.00} vs other voice {otherVoice.Distance:0.00}");
        Assert.All(otherWords, o => Assert.True(otherVoice.Distance < o.Distance, $"other voice {otherVoice.Distance:0.00} vs another word {o.Distance:0.00}"));
        Assert.True(otherVoice.Stars >= otherWords.Max(o => o.Stars));
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void BesideTheUnitsOtherWordsTheRightWordEarnsMoreStarsThanAWrongOne(string word)
    {
        var speaker = Speaker(word);
        // The target word is left out: these are the words it must be told apart from.
        var others = AllWords.Where(w => w != word).Select(Speaker).ToList();

        var right = VoiceComparer.Compare(speaker, Voice(word), others);
        Assert.True(right.Stars >= 2, word + " said in another voice earns " + right.Stars + " star(s)");
        foreach (var said in AllWords.Where(w => w != word))
        {
            var wrong = VoiceComparer.Compare(speaker, Voice(said), others);
            // A wrong word must earn exactly one star, the same as silence.
            Assert.True(wrong.Stars == 1, said + " said for " + word + " earns " + wrong.Stars + " star(s)");
        }
    }

    [Fact]
    public void SilenceHoldsNoSpeechAndEarnsOneStar()
    {
        var result = VoiceComparer.Compare(Speaker("cow"), VoiceFeatures.Of(new float[16000], 16000));
        Assert.False(result.HeardSpeech);
        Assert.Equal(1, result.Stars);
    }

    [Fact]
    public void TheAlignmentRunsFromBothStartsToBothEnds()
    {
        var a = Speaker("horse");
        var r = VoiceComparer.Compare(a, Speaker("pig"));
        Assert.Equal((0, 0), r.Path[0]);
        Assert.Equal((a.Mfcc.Length - 1, r.Learner.Mfcc.Length - 1), r.Path[^1]);
        // Each step moves either side by 0 or 1 frame, so the path never runs backwards or skips a
        // frame.
        Assert.All(r.Path.Zip(r.Path.Skip(1)), p => Assert.True(p.Second.A - p.First.A is 0 or 1 && p.Second.B - p.First.B is 0 or 1));
    }

    private static VoiceFeatures Voice(string word)
    {
        var (samples, rate) = WavFile.Read(Path.Combine(AppContext.BaseDirectory, "practice", "voices", word + ".wav"));
        return VoiceFeatures.Of(samples, rate);
    }

    internal static VoiceFeatures Speaker(string word)
    {
        var clip = MpegDecoder.TryDecode(File.ReadAllBytes(SampleSound(word)), word, out var error) ?? throw new InvalidDataException(error);
        return VoiceFeatures.Of(clip.Samples, clip.SampleRate);
    }

    internal static string SampleSound(string word)
    {
        // Climbs from the test's output folder towards the root until a parent holds the samples
        // folder, so the build's depth doesn't matter. A word without a file ends in the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "samples", "catalogue", "files", "1", word + ".mp3");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("sample sound " + word);
    }
}
