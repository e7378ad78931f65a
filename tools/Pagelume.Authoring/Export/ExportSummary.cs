namespace Pagelume.Authoring.Export;

/// <summary>What a static export wrote: books, distinct content files and their bytes.</summary>
public sealed record ExportSummary(int Books, int Files, long Bytes);
