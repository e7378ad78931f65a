/*
 * Turns a book source into files and an index entry of a catalogue folder. Publish reads the
 * source, refuses a recog name that another book uses, and lets StageBook fill a staging folder
 * and build the JSON entry. StageBook copies or synthesizes the content files one after another,
 * then runs WriteDatasets for the units in parallel. Only when staging has succeeded does Publish
 * replace the book's old files, and it saves catalogue.json last. Naming supplies the file and
 * target names on both sides, so the entry and the files agree.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pagelume.Authoring.Sources;
using Pagelume.CatalogueServer.Catalogue;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Authoring.Publishing;

/// <summary>
/// Publishes a book source into a catalogue folder: per unit a book dataset (the page) and a unit
/// dataset (the word pictures' boxes on it), the pictures, sounds, cover and information picture,
/// and the book's entry in catalogue.json. Everything is staged first, so a failed run leaves the
/// catalogue as it was.
/// </summary>
public static class BookPublisher
{
    public static PublishedBook Publish(string sourceDir, string catalogueDir, PublishOptions? options = null)
    {
        options ??= new PublishOptions();
        var source = SourceReader.Read(sourceDir);
        var book = source.Book;
        Directory.CreateDirectory(catalogueDir);
        var index = CatalogueIndex.Load(catalogueDir);
        // Datasets of different books share one targets folder and their file names start with the
        // recog name, so two books with the same one would replace each other's files. A book with
        // the same id is no clash: that is a new publication of the same book.
        var clash = index.Books.FirstOrDefault(b => (string?)b["id"] != book.Id
            && (string?)b["recog"] == Naming.TargetsFolder + "/" + book.Recog);
        if (clash is not null)
        {
            throw new SourceException(BookSource.BookSheetName, 2,
                $"recog \"{book.Recog}\" is already used by book \"{clash["id"]}\" of this catalogue");
        }

        var filesRoot = CatalogueFolder.FilesRoot(catalogueDir);
        // Directory.Move cannot cross volumes, so staging happens inside the catalogue folder and
        // not in the system's temporary folder. The GUID gives each run a folder of its own.
        var staging = Path.Combine(catalogueDir, ".publish-" + Guid.NewGuid().ToString("N"));
        var stagedBook = Path.Combine(staging, book.Id);
        var stagedTargets = Path.Combine(staging, Naming.TargetsFolder);
        Directory.CreateDirectory(stagedBook);
        Directory.CreateDirectory(stagedTargets);
        try
        {
            var entry = StageBook(source, stagedBook, stagedTargets, options);
            // Listed before the swap, while staging holds exactly what this run made. Separators
            // become "/" and the order is ordinal, so the list does not depend on the platform or
            // on the order the file system returns.
            var files = Directory.GetFiles(staging, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(staging, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal).ToList();
            var bytes = files.Sum(f => new FileInfo(Path.Combine(staging, f)).Length);
            // StageBook has put the empty text into the entry; the measured size, datasets
            // included, replaces it. A size given in the source is kept.
            if (book.DownloadSize.Length == 0)
            {
                entry["download_size"] = SizeText(bytes);
            }

            // Swap the staged files in: the book folder whole, the targets by the book's own names.
            var bookFolder = Path.Combine(filesRoot, book.Id);
            var targetsFolder = Path.Combine(filesRoot, Naming.TargetsFolder);
            Directory.CreateDirectory(targetsFolder);
            // Directory.Move fails when the destination exists, so the old folder has to go first.
            // This also drops pictures and sounds of words the book no longer has.
            if (Directory.Exists(bookFolder))
            {
                Directory.Delete(bookFolder, recursive: true);
            }
            // The "_" in the pattern keeps other books out: for recog "ab" it matches "ab_1" and
            // "ab_Unit_1" but not "abc_1". Deleting first removes datasets of units that are no
            // longer in the book.
            foreach (var old in Directory.GetFiles(targetsFolder, book.Recog + "_*"))
            {
                File.Delete(old);
            }
            Directory.Move(stagedBook, bookFolder);
            // Moved file by file, because the targets folder also holds the datasets of other
            // books and cannot be swapped whole.
            foreach (var staged in Directory.GetFiles(stagedTargets))
            {
                File.Move(staged, Path.Combine(targetsFolder, Path.GetFileName(staged)), overwrite: true);
            }
            // Comes after the moves, so the saved entry names files that are already in place.
            index.Put(entry);
            index.Save();
            options.Log($"published book {book.Id} \"{book.Name}\" version {book.Version}: {source.Units.Count} units, "
                + $"{source.Words.Count} words, {files.Count} files, {SizeText(bytes)}");
            return new PublishedBook(book.Id, entry, files, bytes);
        }
        finally
        {
            // After a successful run the emptied targets folder is still in there; after a
            // failure, whatever was staged so far.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>"840 KB", "1.4 MB".</summary>
    public static string SizeText(long bytes) => bytes < 1024 * 1024
        ? Math.Max(1, (bytes + 512) / 1024).ToString(CultureInfo.InvariantCulture) + " KB"
        : (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// Writes to the two staging folders only and returns the entry for catalogue.json; Publish
    /// moves the files and may still fill in download_size.
    /// </summary>
    private static JsonObject StageBook(BookSource source, string stagedBook, string stagedTargets, PublishOptions options)
    {
        var book = source.Book;
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string Place(string fileName, string what, int row, string sheet)
        {
            // Names are compared without case, so word ids "Kea" and "kea" clash even where the
            // file system would keep both files. The stored description lets the message name both
            // sides.
            if (!names.TryAdd(fileName, what))
            {
                throw new SourceException(sheet, row, $"{what} would be stored as {fileName}, as {names[fileName]} is");
            }
            // The entry needs the path with the book id in front, while the staged copy needs the
            // bare name, hence Path.GetFileName at the callers.
            return book.Id + "/" + fileName;
        }

        var cover = "";
        if (book.CoverFile.Length > 0)
        {
            cover = Place(Naming.CoverFile(Extension(book.CoverFile)), "the cover", 2, BookSource.BookSheetName);
            File.Copy(source.PathOf(book.CoverFile), Path.Combine(stagedBook, Path.GetFileName(cover)));
        }
        var info = "";
        if (book.InfoFile.Length > 0)
        {
            info = Place(Naming.InfoFile(Extension(book.InfoFile)), "the information picture", 2, BookSource.BookSheetName);
            File.Copy(source.PathOf(book.InfoFile), Path.Combine(stagedBook, Path.GetFileName(info)));
        }

        var words = new JsonArray();
        foreach (var word in source.Words)
        {
            var img = "";
            if (word.PictureFile.Length > 0)
            {
                img = Place(Naming.PictureFile(word.Id, Extension(word.PictureFile)), $"the picture of {word.Id}", word.Row, BookSource.WordsSheetName);
                File.Copy(source.PathOf(word.PictureFile), Path.Combine(stagedBook, Path.GetFileName(img)));
            }
            var sound = "";
            // A recorded file wins over a text to speak. With neither, no file is made and the
            // entry keeps an empty sound.
            if (word.SoundFile.Length > 0 || word.SpeakText.Length > 0)
            {
                sound = Place(Naming.SoundFile(word.Id), $"the sound of {word.Id}", word.Row, BookSource.WordsSheetName);
                var target = Path.Combine(stagedBook, Path.GetFileName(sound));
                if (word.SoundFile.Length > 0)
                {
                    File.Copy(source.PathOf(word.SoundFile), target);
                }
                else
                {
                    SpeechSynthesizer.Speak(word.SpeakText, options.Voice, target);
                }
            }
            // The target must equal the name WriteDatasets gives the word's region, so both come
            // from Naming.WordTarget: word "kea" in unit 3 is "Page3_kea_3" in both places. Flags
            // are stored as the texts "1" and "0".
            words.Add(new JsonObject
            {
                ["id"] = word.Id,
                ["unit"] = Naming.UnitId(word.Unit),
                ["la"] = word.Native,
                ["en"] = word.English,
                ["img"] = img,
                ["sound"] = sound,
                ["target"] = Naming.WordTarget(word.Unit, word.Id),
                ["ar_only"] = word.ArOnly ? "1" : "0",
                ["version"] = word.Version,
                ["show_english"] = word.ShowEnglish ? "1" : "0",
            });
        }

        // Preparing reference views is the slow part; units are independent.
        Parallel.ForEach(source.Units, unit => WriteDatasets(source, unit, stagedTargets));

        // Built in a plain loop after the parallel step, so units keep their source order. For
        // recog "ab", unit 2 points to "targets/ab_Unit_2", the dataset with its word boxes.
        var units = new JsonArray();
        foreach (var unit in source.Units)
        {
            units.Add(new JsonObject
            {
                ["id"] = Naming.UnitId(unit.Position),
                ["num"] = Naming.UnitId(unit.Position),
                ["la_name"] = unit.NativeName,
                ["eng_name"] = unit.EnglishName,
                ["recog"] = Naming.TargetsFolder + "/" + Naming.UnitDataset(book.Recog, unit.Position),
                ["version"] = unit.Version,
            });
        }
        // The book's recog is just a prefix such as "targets/ab"; BookDataset adds the unit's
        // position to the same name. Publish compares this value when it looks for a clash.
        return new JsonObject
        {
            ["id"] = book.Id,
            ["name"] = book.Name,
            ["img"] = cover,
            ["api"] = book.Api,
            ["recog"] = Naming.TargetsFolder + "/" + book.Recog,
            ["version"] = book.Version,
            ["info"] = info,
            ["download_size"] = book.DownloadSize,
            ["units"] = units,
            ["words"] = words,
        };
    }

    /// <summary>
    /// Called for several units at once, so each call loads its own page and uses its own writers,
    /// and the unit's position in the dataset names keeps the outputs apart.
    /// </summary>
    private static void WriteDatasets(BookSource source, UnitSource unit, string stagedTargets)
    {
        using var page = Cv2.ImRead(source.PathOf(unit.PageFile), ImreadModes.Color);
        var pageWriter = new DatasetWriter();
        pageWriter.AddImageTarget(Naming.PageTarget(source.Book.Recog, unit.Position), page);
        pageWriter.Write(stagedTargets, Naming.BookDataset(source.Book.Recog, unit.Position));

        var wordWriter = new DatasetWriter();
        // Boxes are rectangles on this same page picture, so it has to stay loaded until the last
        // region is added.
        foreach (var word in source.WordsOf(unit))
        {
            var box = new Rect(word.Box.X, word.Box.Y, word.Box.Width, word.Box.Height);
            wordWriter.AddRegionTarget(Naming.WordTarget(unit.Position, word.Id), page, box);
        }
        wordWriter.Write(stagedTargets, Naming.UnitDataset(source.Book.Recog, unit.Position));
    }

    /// <summary>
    /// Lower case keeps stored names uniform: "Cover.JPG" is stored as "book-cover.jpg". A file
    /// without an extension gives an empty text.
    /// </summary>
    private static string Extension(string file) => Path.GetExtension(file).ToLowerInvariant();
}
