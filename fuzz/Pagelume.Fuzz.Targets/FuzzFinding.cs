namespace Pagelume.Fuzz.Targets;

/// <summary>An input that crashed, broke an invariant or hung its target.</summary>
/// <param name="Input">The input bytes.</param>
/// <param name="What">The exception, or "hang".</param>
public sealed record FuzzFinding(byte[] Input, string What);
