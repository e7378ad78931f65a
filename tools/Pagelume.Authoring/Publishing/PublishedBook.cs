using System.Text.Json.Nodes;

namespace Pagelume.Authoring.Publishing;

/// <summary>What publishing a book wrote: its catalogue entry and its content files (relative to files/).</summary>
public sealed record PublishedBook(string Id, JsonObject Entry, IReadOnlyList<string> Files, long Bytes);
