namespace Pagelume.App.content.transfer;

/// <summary>What an import did: the book it brought, or why it changed nothing.</summary>
public sealed record ImportResult(bool Imported, string? BookId, string Message);
