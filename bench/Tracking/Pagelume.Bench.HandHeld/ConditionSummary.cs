namespace Pagelume.Bench.HandHeld;

/// <summary>A condition's figures for each system.</summary>
public sealed record ConditionSummary(string Condition, string Description, int Sequences, int Frames, Dictionary<string, SystemSummary> Systems);
