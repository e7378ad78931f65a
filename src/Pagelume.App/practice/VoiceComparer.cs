namespace Pagelume.App.practice;

/// <summary>
/// Compares a learner's recording of a word with the speaker's: MFCC frames aligned by dynamic time
/// warping, the mean distance along the alignment turned into one to three stars. The thresholds come
/// from the calibration over the sample books' words (the benchmark prints the table): the speaker's
/// clip slowed or spoken by another voice stays under <see cref="ThreeStars"/>, other words land
/// above <see cref="TwoStars"/>.
/// </summary>
public static class VoiceComparer
{
    /// <summary>At most this distance earns three stars.</summary>
    public const double ThreeStars = 4.4;

    /// <summary>At most this distance earns two stars.</summary>
    public const double TwoStars = 4.8;

    /// <summary>Compares two mono clips of any sample rates.</summary>
    public static VoiceComparison Compare(float[] speaker, int speakerRate, float[] learner, int learnerRate) =>
        Compare(VoiceFeatures.Of(speaker, speakerRate), VoiceFeatures.Of(learner, learnerRate));

    /// <summary>Compares features already extracted (the speaker's clip is reused across tries).</summary>
    public static VoiceComparison Compare(VoiceFeatures speaker, VoiceFeatures learner)
    {
        var (distance, path) = DynamicTimeWarping.Align(speaker.Mfcc, learner.Mfcc);
        return new VoiceComparison
        {
            Speaker = speaker,
            Learner = learner,
            Distance = distance,
            Path = path,
            Stars = StarsFor(distance),
        };
    }

    /// <summary>Stars for a distance.</summary>
    public static int StarsFor(double distance) =>
        distance <= ThreeStars ? 3 : distance <= TwoStars ? 2 : 1;
}
