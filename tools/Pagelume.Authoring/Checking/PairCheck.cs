namespace Pagelume.Authoring.Checking;

/// <summary>How well page <paramref name="Seen"/> is told apart from page <paramref name="Other"/> of the same book.</summary>
/// <param name="NamedWithBoth">Share of views of Seen named Other, with every page of the book registered.</param>
/// <param name="NamedWhenAlone">Share of views of Seen named Other when Seen is in no dataset (how alike the two look to the tracker).</param>
/// <param name="TurnFrames">Frames after turning from Other to Seen until Seen is named; null: never within the test.</param>
/// <param name="OldNamedFrames">Frames after that turn on which Other was still named.</param>
public sealed record PairCheck(int Seen, int Other, double NamedWithBoth, double NamedWhenAlone, int? TurnFrames, int OldNamedFrames, Verdict Verdict);
