namespace Pagelume.Authoring.Tests;

/// <summary>A row of SQLite's "PRAGMA table_info"; the property names are the pragma's columns.</summary>
public sealed class TableColumn
{
    public string name { get; set; } = "";

    public string type { get; set; } = "";

    public int pk { get; set; }
}
