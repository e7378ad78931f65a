namespace Pagelume.App.screens.progress;

/// <summary>One book of the progress screen with its units in book order.</summary>
public sealed record BookReport(string BookId, string Title, IReadOnlyList<UnitReport> Units)
{
    /// <summary>Words of the whole book.</summary>
    public int Words => Units.Sum(u => u.Progress.Words);

    /// <summary>Words of the book heard at least once.</summary>
    public int Heard => Units.Sum(u => u.Progress.Heard);

    /// <summary>Words of the book found at least once.</summary>
    public int Found => Units.Sum(u => u.Progress.Found);
}
