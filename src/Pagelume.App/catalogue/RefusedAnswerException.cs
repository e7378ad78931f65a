namespace Pagelume.App.catalogue;

/// <summary>An answer of the catalogue server that names paths outside the content root; nothing of it is stored.</summary>
public sealed class RefusedAnswerException(string message) : FormatException(message);
