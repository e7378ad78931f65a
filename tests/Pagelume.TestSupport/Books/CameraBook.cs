using OpenCvSharp;
using Pagelume.App.content;
using Pagelume.Tracking.Cameras;
using Pagelume.Tracking.Datasets;
using SQLite;

namespace Pagelume.TestSupport.Books;

/// <summary>
/// A downloaded book laid out in a content root as the book download leaves it: a database row for the
/// book, its units and words, one book dataset per unit ("Lake_1"…), one unit dataset per unit whose
/// targets are the word pictures ("Page2_u2w1_12"), and each word's picture and sound in the book folder.
/// Unit ids (11, 12, 13) differ from the positions (1, 2, 3), so a mix-up of the two shows.
/// </summary>
public static class CameraBook
{
    public const string BookId = "7";
    public const string Recog = "Lake";
    public const string Host = "http://127.0.0.1:5080";
    public const int PageWidth = 600;
    public const int PageHeight = 800;
    public const int WordsPerPage = 6;

    public static readonly string[] UnitIds = ["11", "12", "13"];
    public static readonly string[] NativeNames = ["Roto", "Awa", "Moana"];
    public static readonly string[] EnglishNames = ["Lake", "River", "Sea"];

    private static readonly Lazy<string> Template = new(BuildTemplate, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The id of the word at <paramref name="index"/> on the page of unit <paramref name="position"/> (from 1).</summary>
    public static string WordId(int position, int index) => "u" + position + "w" + (index + 1);

    /// <summary>The target name of that word's picture.</summary>
    public static string WordTarget(int position, int index) => "Page" + position + "_" + WordId(position, index) + "_" + UnitIds[position - 1];

    /// <summary>The local sound file of that word, as the camera plays it.</summary>
    public static string SoundUrl(string contentRoot, int position, int index) =>
        "file://" + contentRoot + "/" + pagelumeConstants.FOLDER_BOOK_PREFIX + BookId + "/" + WordId(position, index) + ".mp3";

    /// <summary>Copies the book into <paramref name="contentRoot"/> with a database made for <paramref name="appVersion"/>.</summary>
    public static void InstallInto(string contentRoot, string appVersion)
    {
        CopyTree(Template.Value, contentRoot);
        TestDatabaseFor(Path.Combine(contentRoot, pagelumeConstants.DATABASE_AR), appVersion);
    }

    /// <summary>The page image of unit <paramref name="position"/>, with its word pictures' boxes.</summary>
    public static Mat Page(int position, out Rect[] pictures) =>
        ProceduralPages.Create(500 + position, PageWidth, PageHeight, out pictures, WordsPerPage);

    private static string BuildTemplate()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelume-camera-book-" + Environment.ProcessId);
        if (File.Exists(Path.Combine(dir, "done")))
        {
            return dir;
        }

        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(dir);
        var bookFolder = Path.Combine(dir, pagelumeConstants.FOLDER_BOOK_PREFIX + BookId);
        Directory.CreateDirectory(bookFolder);
        var sound = File.ReadAllBytes(Path.Combine(FixtureFolder(), "word.mp3"));
        Parallel.For(1, UnitIds.Length + 1, position =>
        {
            using var page = Page(position, out var pictures);
            var book = new DatasetWriter();
            book.AddImageTarget(Recog + "_Page_" + UnitIds[position - 1], page);
            book.Write(dir, Recog + "_" + position);

            var unit = new DatasetWriter();
            for (var i = 0; i < pictures.Length; i++)
            {
                unit.AddRegionTarget(WordTarget(position, i), page, pictures[i]);
                using var crop = new Mat(page, pictures[i]);
                Cv2.ImWrite(Path.Combine(bookFolder, WordId(position, i) + ".png"), crop);
                File.WriteAllBytes(Path.Combine(bookFolder, WordId(position, i) + ".mp3"), sound);
            }

            unit.Write(dir, Recog + "_Unit_" + position);
        });
        File.WriteAllText(Path.Combine(dir, "done"), "");
        return dir;
    }

    // Next to this source file, so the test project needs no copy rule for it.
    private static string FixtureFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void TestDatabaseFor(string path, string appVersion)
    {
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        foreach (var sql in TestDatabase.Schema)
        {
            c.Execute(sql);
        }

        c.Execute("INSERT INTO appinfo (app_version) VALUES (?)", appVersion);
        c.Execute(
            "INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, isNeedUpdate, info, download_size) VALUES (?,?,?,?,?,?,?,?,?,?,?)",
            BookId, "Lake Book", Host + "/content/book-cover.png", "", Host + "/targets/" + Recog, "1", "1", "", "0", "", "1 MB");
        for (var p = 1; p <= UnitIds.Length; p++)
        {
            c.Execute(
                "INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES (?,?,?,?,?,?,?)",
                UnitIds[p - 1], p.ToString(System.Globalization.CultureInfo.InvariantCulture), NativeNames[p - 1], EnglishNames[p - 1], BookId, Host + "/targets/" + Recog + "_Unit_" + p, 1);
            for (var i = 0; i < WordsPerPage; i++)
            {
                var id = WordId(p, i);
                c.Execute(
                    "INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES (?,?,?,?,?,?,?,?,?,?,?)",
                    id, "kupu " + id, "word " + id, Host + "/content/" + id + ".png", Host + "/content/" + id + ".mp3", BookId, UnitIds[p - 1], "0", WordTarget(p, i), "0", 1);
            }
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        }

        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(f) != "done")
            {
                File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
            }
        }
    }
}
