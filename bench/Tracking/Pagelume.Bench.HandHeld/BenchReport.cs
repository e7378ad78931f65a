namespace Pagelume.Bench.HandHeld;

/// <summary>A whole run: what was measured, per condition and overall.</summary>
public sealed record BenchReport(string Label, string Commit, int SiftEvery, List<ConditionSummary> Conditions, Dictionary<string, SystemSummary> Overall, double SingleOverSiftTime);
