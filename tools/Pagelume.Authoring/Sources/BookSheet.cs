namespace Pagelume.Authoring.Sources;

/// <summary>The book sheet (book.csv): one row describing the book.</summary>
public sealed record BookSheet(
    string Id,
    string Name,
    int Version,
    string DownloadSize,
    string CoverFile,
    string InfoFile,
    string Recog,
    string Api);
