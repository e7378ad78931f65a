namespace Pagelume.App.catalogue;

/// <summary>What the catalogue says of one content file: its size in bytes and its SHA-256 (lower-case hex), each when given.</summary>
public sealed record ContentManifestEntry(long? Size, string? Sha256);
