namespace Pagelume.App.practice;

/// <summary>
/// Compares a learner's recording of a word with the speaker's: MFCC frames aligned by dynamic time
/// warping, the mean distance along the alignment turned into one to three stars. A try must also
/// sound more like the asked word than like the unit's other words, as a listener would judge it.
/// The thresholds come from the calibration over the sample books' words (the benchmark prints the
/// table).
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

    /// <summary>A try that sounds this much nearer another word of the book than the asked one earns one star.</summary>
    public const double OtherWordMargin = 1.08;

    /// <summary>
    /// Compares features already extracted (the speaker's clip is reused across tries). With
    /// <paramref name="otherWords"/> (the speaker's other words of the unit) a try must also sound
    /// more like the asked word than like any of them for three stars.
    /// </summary>
    public static VoiceComparison Compare(VoiceFeatures speaker, VoiceFeatures learner, IReadOnlyList<VoiceFeatures>? otherWords = null)
    {
        var (distance, path) = DynamicTimeWarping.Align(speaker.Mfcc, learner.Mfcc);
        var nearestOther = double.PositiveInfinity;
        foreach (var other in otherWords ?? [])
        {
            nearestOther = Math.Min(nearestOther, DynamicTimeWarping.Align(other.Mfcc, learner.Mfcc).Distance);
        }

        return new VoiceComparison
        {
            Speaker = speaker,
            Learner = learner,
            Distance = distance,
            NearestOtherWord = nearestOther,
            Path = path,
            Stars = StarsFor(distance, nearestOther),
        };
    }

    /// <summary>Stars for a distance and the distance of the nearest other word (infinite when none is known).</summary>
    public static int StarsFor(double distance, double nearestOther = double.PositiveInfinity)
    {
        if (!double.IsFinite(distance))
        {
            return 1;
        }

        if (distance <= ThreeStars && distance < nearestOther)
        {
            return 3;
        }

        return distance <= TwoStars && distance <= nearestOther * OtherWordMargin ? 2 : 1;
    }
}
