namespace Pagelume.App.progress;

/// <summary>How far a learner is in one unit.</summary>
public sealed record UnitProgress(string BookId, string UnitId, int Words, int Heard, int Found, int Rounds);
