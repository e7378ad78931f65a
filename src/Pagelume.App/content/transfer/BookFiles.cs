using Pagelume.App.catalogue;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.content.transfer;

/// <summary>
/// The files a book keeps on the device, from its rows: its cover and information picture, each
/// unit's dataset pairs and its words' pictures, sounds and target pairs; the same list the download
/// fetches.
/// </summary>
public static class BookFiles
{
    /// <summary>The cover and information picture (in the book folder), as far as the book has them.</summary>
    public static List<BookFile> Pictures(books book)
    {
        var files = new List<BookFile>(2);
        foreach (var address in new[] { book.img, book.info })
        {
            if (CatalogueNames.FileNameOf(address) is { } name)
            {
                files.Add(new BookFile(ContentFiles.BookFolderName(book.id) + "/" + name, ARFileType.image));
            }
        }

        return files.DistinctBy(f => f.Path).ToList();
    }

    /// <summary>The files of the units and words, without the pictures of the shelf; each path once.</summary>
    public static List<BookFile> Content(books book, IEnumerable<units> bookUnits, IEnumerable<words> bookWords)
    {
        var wordsByUnit = bookWords.GroupBy(w => w.unitsId ?? "").ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var files = new List<BookFile>();
        foreach (var unit in bookUnits)
        {
            files.AddRange(BookContent.UnitFiles(book, unit).Select(Relative));
            foreach (var word in wordsByUnit.GetValueOrDefault(unit.id ?? "") ?? [])
            {
                files.AddRange(BookContent.WordFiles(book, unit, word).Select(Relative));
            }
        }

        return files.DistinctBy(f => f.Path).ToList();
    }

    /// <summary>Everything of a stored book: pictures, then content.</summary>
    public static List<BookFile> All(DataService db, books book) =>
        Pictures(book).Concat(Content(book, db.GetUnitsByBookId(book.id), db.GetWordsByBook(book))).DistinctBy(f => f.Path).ToList();

    /// <summary>The full path of a book file under the content root.</summary>
    public static string FullPath(BookFile file) => ContentFiles.ContentRoot + "/" + file.Path;

    private static BookFile Relative(ContentFile f) =>
        new(f.Kind is ARFileType.dat or ARFileType.xml ? f.FileName + "." + f.Kind : f.Folder + "/" + f.FileName, f.Kind);
}
