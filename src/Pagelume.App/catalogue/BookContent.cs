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

    /// <summary>
    /// The unit's two target file pairs (book dataset, then unit dataset), as far as it has them. An
    /// address that cannot name a file is logged and, when <paramref name="refused"/> is given, added to it.
    /// </summary>
    public static List<ContentFile> UnitFiles(books book, units unit, List<string>? refused = null)
    {
        var files = new List<ContentFile>(4);
        if (BookDatasetName(book, unit) is { } a)
        {
            AddPair(files, book.recog + "_" + unit.num, a);
        }
        else if (!string.IsNullOrEmpty(book.recog))
        {
            Refused("book dataset", book.recog + "_" + unit.num, refused);
        }

        if (UnitDatasetName(unit) is { } n)
        {
            AddPair(files, unit.recog!, n);
        }
        else if (!string.IsNullOrEmpty(unit.recog))
        {
            Refused("unit dataset", unit.recog, refused);
        }

        return files;
    }

    /// <summary>
    /// A word's picture and sound (into the book folder) and, when its target is a web address, its
    /// target pair saved under the unit dataset name. A target that is a plain target name is no file to fetch.
    /// </summary>
    public static List<ContentFile> WordFiles(books book, units unit, words word, List<string>? refused = null)
    {
        var files = new List<ContentFile>(4);
        var folder = ContentFiles.BookFolderName(book.id);
        AddSingle(files, word.img, ARFileType.image, folder, "picture", refused);
        AddSingle(files, word.sound, ARFileType.audio, folder, "sound", refused);
        if (CatalogueNames.IsWebAddress(word.target))
        {
            if (UnitDatasetName(unit) is { } n)
            {
                AddPair(files, word.target!, n);
            }
            else
            {
                Refused("word target (its unit has no dataset name)", word.target, refused);
            }
        }

        return files;
    }

    /// <summary>
    /// Every file of the book's units and words that is not on disk with the size the catalogue gives;
    /// addresses that name no usable file go to <paramref name="refused"/>. One read of the units and one of the words.
    /// </summary>
    public static List<ContentFile> MissingFiles(DataService db, books book, ContentManifest? manifest = null, List<string>? refused = null)
    {
        var missing = new List<ContentFile>();
        var wordsByUnit = db.GetWordsByBook(book).ToLookup(w => w.unitsId ?? "", StringComparer.Ordinal);
        foreach (var unit in db.GetUnitsByBookId(book.id))
        {
            missing.AddRange(UnitFiles(book, unit, refused).Where(f => !f.IsPresent(manifest)));
            foreach (var word in wordsByUnit[unit.id ?? ""])
            {
                missing.AddRange(WordFiles(book, unit, word, refused).Where(f => !f.IsPresent(manifest)));
            }
        }

        return missing;
    }

    /// <summary>The dataset file names (without extension) a book's units and words would write in the content root.</summary>
    public static HashSet<string> DatasetNames(DataService db, books book)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var wordsByUnit = db.GetWordsByBook(book).ToLookup(w => w.unitsId ?? "", StringComparer.Ordinal);
        foreach (var unit in db.GetUnitsByBookId(book.id))
        {
            foreach (var f in UnitFiles(book, unit).Concat(wordsByUnit[unit.id ?? ""].SelectMany(w => WordFiles(book, unit, w))))
            {
                if (f.IsPairHalf)
                {
                    names.Add(f.FileName);
                }
            }
        }

        return names;
    }

    private static void AddPair(List<ContentFile> files, string address, string name)
    {
        files.Add(new ContentFile(address + ".dat", ARFileType.dat, "", name));
        files.Add(new ContentFile(address + ".xml", ARFileType.xml, "", name));
    }

    private static void AddSingle(List<ContentFile> files, string? address, ARFileType kind, string folder, string what, List<string>? refused)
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
            Refused(what, address, refused);
        }
    }

    private static void Refused(string what, string? address, List<string>? refused)
    {
        DebugLog.Write("Refused " + what + " address from the catalogue: " + CatalogueNames.Shorten(address));
        refused?.Add(what + ": " + address);
    }
}
