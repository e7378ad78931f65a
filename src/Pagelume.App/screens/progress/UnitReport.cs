using Pagelume.App.progress;

namespace Pagelume.App.screens.progress;

/// <summary>One unit's line of the progress screen: its names and the learner's numbers.</summary>
public sealed record UnitReport(string NativeName, string EnglishName, UnitProgress Progress);
