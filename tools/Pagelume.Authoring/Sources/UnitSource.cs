namespace Pagelume.Authoring.Sources;

/// <summary>A unit of units.csv: one printed page.</summary>
public sealed record UnitSource(
    int Position,
    string NativeName,
    string EnglishName,
    string PageFile,
    int PageWidth,
    int PageHeight,
    int Version,
    int Row);
