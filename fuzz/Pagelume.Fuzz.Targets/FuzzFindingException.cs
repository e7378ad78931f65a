namespace Pagelume.Fuzz.Targets;

/// <summary>An input broke an invariant of its target (a file outside the root, a lost row...).</summary>
public sealed class FuzzFindingException(string message) : Exception(message);
