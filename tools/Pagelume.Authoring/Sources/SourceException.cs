namespace Pagelume.Authoring.Sources;

/// <summary>A fault in a book source: the file, the row (as a spreadsheet numbers it) and what is wrong.</summary>
public sealed class SourceException : Exception
{
    public SourceException(string file, int row, string problem)
        : base(row > 0 ? $"{file} row {row}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Row = row;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Row of the file, the header being row 1; 0 when the fault is the file as a whole.</summary>
    public int Row { get; }

    public string Problem { get; }
}
