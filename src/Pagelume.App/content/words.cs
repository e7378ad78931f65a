/*
 * Holds one word's texts, media names and links to its book and unit, stored as a table row.
 */
using SQLite;

namespace Pagelume.App.content;

/// <summary>A word of a unit; also the row of table "words".</summary>
[Table("words")]
public class words
{
    /// <summary>
    /// Numbered by the local database on insert, so it is not part of a book file.
    /// </summary>
    [PrimaryKey, AutoIncrement]
    public int wordsIndex { get; set; }

    public string? id { get; set; }

    public string? la_word { get; set; }

    public string? en_word { get; set; }

    public string? img { get; set; }

    public string? sound { get; set; }

    public string? booksId { get; set; }

    /// <summary>
    /// Matches the id of a unit, not its unitsIndex.
    /// </summary>
    public string? unitsId { get; set; }

    public string? ar_only { get; set; }

    public string? target { get; set; }

    public string? isSoundPlay { get; set; }

    public int version { get; set; }
}
