namespace Pagelume.App.progress;

/// <summary>What a learner did on one day.</summary>
public sealed record DayProgress(DateOnly Day, int Heard, int Found, int Missed, int Practised);
