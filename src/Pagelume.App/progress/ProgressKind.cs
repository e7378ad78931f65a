namespace Pagelume.App.progress;

/// <summary>What a learner did with a word.</summary>
public enum ProgressKind
{
    /// <summary>Heard its recording.</summary>
    Heard,

    /// <summary>Found its picture in "Find it".</summary>
    Found,

    /// <summary>Tapped another picture when it was asked in "Find it".</summary>
    Missed,

    /// <summary>Recorded themself saying it.</summary>
    Practised,
}
