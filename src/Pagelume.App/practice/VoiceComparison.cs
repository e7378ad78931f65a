namespace Pagelume.App.practice;

/// <summary>How close a learner's try came to the speaker's recording.</summary>
public sealed class VoiceComparison
{
    /// <summary>The speaker's clip.</summary>
    public required VoiceFeatures Speaker { get; init; }

    /// <summary>The learner's clip.</summary>
    public required VoiceFeatures Learner { get; init; }

    /// <summary>Mean MFCC distance along the alignment; smaller is closer. Infinite when either clip holds no speech.</summary>
    public required double Distance { get; init; }

    /// <summary>The same distance to the nearest of the unit's other words (infinite when none was compared).</summary>
    public double NearestOtherWord { get; init; } = double.PositiveInfinity;

    /// <summary>Frame pairs (speaker, learner) of the alignment.</summary>
    public required IReadOnlyList<(int A, int B)> Path { get; init; }

    /// <summary>One to three stars; one also when nothing was heard.</summary>
    public required int Stars { get; init; }

    /// <summary>Whether the learner's clip held any speech.</summary>
    public bool HeardSpeech => Learner.Mfcc.Length > 0;
}
