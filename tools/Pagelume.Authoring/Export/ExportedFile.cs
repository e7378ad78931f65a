namespace Pagelume.Authoring.Export;

/// <summary>One content file of a static export: its address and what a download must check it against.</summary>
public sealed record ExportedFile(string Url, long Size, string Sha256);
