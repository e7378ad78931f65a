namespace Pagelume.Authoring.Sources;

/// <summary>A checked book source folder: the book sheet, its units in order and their words.</summary>
public sealed record BookSource(string Folder, BookSheet Book, IReadOnlyList<UnitSource> Units, IReadOnlyList<WordSource> Words)
{
    public const string BookSheetName = "book.csv";
    public const string UnitsSheetName = "units.csv";
    public const string WordsSheetName = "words.csv";

    public string PathOf(string relative) => Path.Combine(Folder, relative.Replace('/', Path.DirectorySeparatorChar));

    public IEnumerable<WordSource> WordsOf(UnitSource unit) => Words.Where(w => w.Unit == unit.Position);
}
