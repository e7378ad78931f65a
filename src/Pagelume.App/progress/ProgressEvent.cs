using SQLite;

namespace Pagelume.App.progress;

/// <summary>One thing a learner did with a word; the row of table "progress_events".</summary>
[Table("progress_events")]
public sealed class ProgressEvent
{
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }

    [Indexed(Name = "progress_events_learner_book", Order = 1)]
    public int LearnerId { get; set; }

    [Indexed(Name = "progress_events_learner_book", Order = 2)]
    public string BookId { get; set; } = "";

    public string UnitId { get; set; } = "";

    public string WordId { get; set; } = "";

    /// <summary>A <see cref="ProgressKind"/> name.</summary>
    public string Kind { get; set; } = "";

    /// <summary>When (UTC, ISO 8601).</summary>
    public string At { get; set; } = "";
}
