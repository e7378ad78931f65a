using SQLite;

namespace Pagelume.App.content;

/// <summary>A unit (printed page or spread) of a book; also the row of table "units".</summary>
[Table("units")]
public class units
{
    [PrimaryKey, AutoIncrement]
    public int unitsIndex { get; set; }

    public string? id { get; set; }

    public string? num { get; set; }

    public string? la_name { get; set; }

    public string? eng_name { get; set; }

    public string? booksId { get; set; }

    public string? recog { get; set; }

    public int version { get; set; }
}
