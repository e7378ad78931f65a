using SQLite;

namespace Pagelume.App.content;

/// <summary>A book of the catalogue; also the row of table "books". Absent texts are null, not "".</summary>
[Table("books")]
public class books
{
    [PrimaryKey, AutoIncrement]
    public int booksIndex { get; set; }

    public string? id { get; set; }

    public string? name { get; set; }

    public string? img { get; set; }

    public string? api { get; set; }

    public string? recog { get; set; }

    public string? version { get; set; }

    public string? isDownloadedAllData { get; set; }

    public string? booksDataFolderPath { get; set; }

    public string? isNeedUpdate { get; set; }

    public string? info { get; set; }

    public string? download_size { get; set; }
}
