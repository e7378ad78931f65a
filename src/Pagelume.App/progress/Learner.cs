using SQLite;

namespace Pagelume.App.progress;

/// <summary>One person learning on this device; the row of table "progress_learners".</summary>
[Table("progress_learners")]
public sealed class Learner
{
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }

    /// <summary>The name shown on the picker.</summary>
    public string Name { get; set; } = "";

    /// <summary>The picture chosen for them: one of the picker's animal emblems.</summary>
    public string Picture { get; set; } = "";

    /// <summary>When they were added (UTC, ISO 8601).</summary>
    public string Created { get; set; } = "";
}
