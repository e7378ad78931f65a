using SQLite;

namespace Pagelume.App.progress;

/// <summary>A finished "Find it" game of a unit; the row of table "progress_rounds".</summary>
[Table("progress_rounds")]
public sealed class FindRound
{
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }

    public int LearnerId { get; set; }

    public string BookId { get; set; } = "";

    public string UnitId { get; set; } = "";

    /// <summary>Words found at the first tap.</summary>
    public int Right { get; set; }

    /// <summary>Wrong taps.</summary>
    public int Wrong { get; set; }

    /// <summary>When it ended (UTC, ISO 8601).</summary>
    public string At { get; set; } = "";
}
