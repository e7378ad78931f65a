using Pagelume.App.content;
using Pagelume.Engine.Platform;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.catalogue;

/// <summary>
/// Which files a unit and its words bring: the unit's book dataset and unit dataset pairs, a word's
/// picture, sound and target pair. The download fetches exactly these, and a book counts as
/// downloaded when they are all on disk.
/// </summary>
public static class BookContent
{
    /// <summary>The book dataset name of a unit: the file name of (book recog + "_" + num); null when there is none.</summary>
    public static string? BookDatasetName(books book, units unit) =>
        string.IsNullOrEmpty(book.recog) ? null : CatalogueNames.FileNameOf(book.recog + "_" + unit.num);

    /// <summary>The unit dataset name: the file name of the unit's recog; null when there is none.</summary>
    public static string? UnitDatasetName(units unit) =>
        string.IsNullOrEmpty(unit.recog) ? null : CatalogueNames.FileNameOf(unit.recog);

    /// <summary>The unit's two target file pairs (book dataset, then unit dataset), as far as it has them.</summary>
    public static List<ContentFile> UnitFiles(books book, units unit)
    {
        var files = new List<ContentFile>(4);
        if (BookDatasetName(book, unit) is { } a)
        {
            AddPair(files, book.recog + "_" + unit.num, a);
        }
        else if (!string.IsNullOrEmpty(book.recog))
        {
            Refused("book dataset", book.recog + "_" + unit.num);
        }

        if (UnitDatasetName(unit) is { } n)
        {
            AddPair(files, unit.recog!, n);
        }
        else if (!string.IsNullOrEmpty(unit.recog))
        {
            Refused("unit dataset", unit.recog);
        }

        return files;
    }

    /// <summary>
    /// A word's picture and sound (into the book folder) and, when its target is a web address, its
    /// target pair saved under the unit dataset name. A target that is a plain target name is no file to fetch.
    /// </summary>
    public static List<ContentFile> WordFiles(books book, units unit, words word)
    {
        var files = new List<ContentFile>(4);
        var folder = ContentFiles.BookFolderName(book.id);
        AddSingle(files, word.img, ARFileType.image, folder, "picture");
        AddSingle(files, word.sound, ARFileType.audio, folder, "sound");
        if (CatalogueNames.IsWebAddress(word.target))
        {
            if (UnitDatasetName(unit) is { } n)
            {
                AddPair(files, word.target!, n);
            }
            else
            {
                Refused("word target (its unit has no dataset name)", word.target);
            }
        }

        return files;
    }

    /// <summary>Every file of the book's units and words that is not on disk.</summary>
    public static List<ContentFile> MissingFiles(DataService db, books book)
    {
        var missing = new List<ContentFile>();
        foreach (var unit in db.GetUnitsByBookId(book.id))
        {
            missing.AddRange(UnitFiles(book, unit).Where(f => !f.Exists));
            foreach (var word in db.GetWordsByBookAndUnit(book, unit))
            {
                missing.AddRange(WordFiles(book, unit, word).Where(f => !f.Exists));
            }
        }

        return missing;
    }

    private static void AddPair(List<ContentFile> files, string address, string name)
    {
        files.Add(new ContentFile(address + ".dat", ARFileType.dat, "", name));
        files.Add(new ContentFile(address + ".xml", ARFileType.xml, "", name));
    }

    private static void AddSingle(List<ContentFile> files, string? address, ARFileType kind, string folder, string what)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }

        if (CatalogueNames.FileNameOf(address) is { } name)
        {
            files.Add(new ContentFile(address, kind, folder, name));
        }
        else
        {
            Refused(what, address);
        }
    }

    private static void Refused(string what, string? address) =>
        DebugLog.Write("Refused " + what + " address from the catalogue: " + CatalogueNames.Shorten(address));
}
