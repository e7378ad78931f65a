using SQLite;

namespace Pagelume.App.content;

/// <summary>The one row of app information: which app version the database file was made for.</summary>
[Table("appinfo")]
public class appinfo
{
    [PrimaryKey, AutoIncrement]
    public int appIndex { get; set; }

    public string? app_version { get; set; }
}
