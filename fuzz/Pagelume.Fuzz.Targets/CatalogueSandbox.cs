/*
 * Lets a fuzz target run catalogue merges against real files and a real SQLite database, then
 * judge the result. The constructor builds a template tree once, beside the run's content root,
 * and hashes its content files. For each input the caller runs Reset, takes Counts, merges through
 * Open, and passes those counts to Check, which throws FuzzFindingException at the first broken
 * rule. Check relies on the path listing Reset stored, so the two must pair up around each merge.
 * The app's static state is shared by the whole process, so runs must not overlap.
 */
using System.Security.Cryptography;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;
using Pagelume.TestSupport.Books;
using SQLite;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// A content root with a local database and downloaded files for the catalogue merges: book "1"
/// downloaded with two units, their words and files on disk; book "2" listed but not downloaded.
/// Each run starts from a fresh copy; afterwards the checks say what a merge must never do:
/// change or add a file, write outside the root, lose a row, forget a download, or name a
/// download path outside the root.
/// </summary>
public sealed class CatalogueSandbox : IDisposable
{
    /// <summary>The address the seeded catalogue's files come from.</summary>
    public const string Server = "http://127.0.0.1:9/files/";

    private readonly Sandbox box;
    /// <summary>
    /// Keyed by path relative to the template with forward slashes, so the same key finds the run's
    /// copy under ContentRoot.
    /// </summary>
    private readonly Dictionary<string, byte[]> templateHashes = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths in the box after the last Reset; Check compares names against it, while templateHashes
    /// covers contents.
    /// </summary>
    private List<string> before = [];

    /// <summary>Builds the template once.</summary>
    public CatalogueSandbox(string name)
    {
        box = new Sandbox(name);
        Template = box.Path("template");
        Directory.CreateDirectory(Template);
        // Replaces the process-wide current run, so a sandbox built later takes over from an
        // earlier one.
        AppRun.Current = new AppRun(new AppOptions(), new Services
        {
            Paths = new AppPaths { PersistentDataPath = ContentRoot, DataPath = box.Path("app"), AssetsPath = box.Path("app/assets"), Version = "1.0.0" },
            Settings = new JsonFileSettings(box.Path("settings.json")),
            Browser = new RecordingBrowser(),
            Display = new DesktopDisplay(),
        });
        FillTemplate();
        foreach (var f in Directory.GetFiles(Template, "*", SearchOption.AllDirectories))
        {
            // The database is left out because a merge may rewrite it; Check judges it by row
            // counts and an integrity check instead.
            if (!f.EndsWith(".db", StringComparison.Ordinal))
            {
                templateHashes[Path.GetRelativePath(Template, f).Replace('\\', '/')] = SHA256.HashData(File.ReadAllBytes(f));
            }
        }
    }

    /// <summary>The content root of a run (it also holds the database).</summary>
    public string ContentRoot => box.Path("outer/data");

    private string Template { get; }

    /// <summary>Puts the content root back to the template and the shared state to a fresh start.</summary>
    public void Reset()
    {
        // Deletes the parent of the content root, not just the root, so anything a previous run
        // wrote next to it goes too.
        Sandbox.DeleteTree(box.Path("outer"));
        Sandbox.CopyTree(Template, ContentRoot);
        // These statics outlive a run; without resetting them, the outcome of one input could
        // depend on the inputs before it.
        pagelumeConstants.isAppStart = false;
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.WORD_UPDATE_IDS = [];
        // Must come after the copy, or Check would report every template file as created by the
        // merge.
        before = box.Walk();
    }

    /// <summary>A data service on the run's database.</summary>
    public static DataService Open() => new(pagelumeConstants.DATABASE_AR);

    /// <summary>Counts of books, units and words.</summary>
    public (int Books, int Units, int Words) Counts()
    {
        // Read-only without the create flag, so counting fails on a missing database instead of
        // making an empty one.
        using var c = new SQLiteConnection(Path.Combine(ContentRoot, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadOnly);
        return (c.ExecuteScalar<int>("SELECT count(*) FROM books"), c.ExecuteScalar<int>("SELECT count(*) FROM units"), c.ExecuteScalar<int>("SELECT count(*) FROM words"));
    }

    /// <summary>
    /// The checks after a merge. <paramref name="keepsDownloads"/>: whether this kind of merge must
    /// leave every downloaded book marked as downloaded.
    /// </summary>
    public void Check((int Books, int Units, int Words) start, bool keepsDownloads)
    {
        // Listed before Check opens the database itself, so files those connections might create
        // are not blamed on the merge.
        var after = box.Walk();
        foreach (var rel in after.Except(before, StringComparer.Ordinal))
        {
            // A new folder is allowed only directly under the content root: "outer/data/", the
            // prefix, then "3/" has three slashes and passes, while a folder inside it has four
            // and is reported, as is any file.
            var isBookFolder = rel.StartsWith("outer/data/" + pagelumeConstants.FOLDER_BOOK_PREFIX, StringComparison.Ordinal)
                && rel.EndsWith('/') && rel.Count(ch => ch == '/') == 3;
            // SQLite names its side files after the database plus a hyphenated suffix, such as
            // "-journal" or "-wal".
            var isJournal = rel.StartsWith("outer/data/" + pagelumeConstants.DATABASE_AR + "-", StringComparison.Ordinal);
            if (!isBookFolder && !isJournal)
            {
                throw new FuzzFindingException("a merge created " + rel);
            }
        }

        foreach (var rel in before.Except(after, StringComparer.Ordinal))
        {
            throw new FuzzFindingException("a merge removed " + rel);
        }

        // Runs after the removal check, so each hashed file is known to have been present when
        // listed.
        foreach (var (rel, hash) in templateHashes)
        {
            if (!SHA256.HashData(File.ReadAllBytes(Path.Combine(ContentRoot, rel))).AsSpan().SequenceEqual(hash))
            {
                throw new FuzzFindingException("a merge changed the content file " + rel);
            }
        }

        var end = Counts();
        // Growth is fine, a drop in any one count is not. The template starts with 2 books, 2
        // units and 4 words.
        if (end.Books < start.Books || end.Units < start.Units || end.Words < start.Words)
        {
            throw new FuzzFindingException("a merge lost rows: " + start + " before, " + end + " after");
        }

        using var db = Open();
        using (var c = new SQLiteConnection(Path.Combine(ContentRoot, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadOnly))
        {
            var verdict = c.ExecuteScalar<string>("PRAGMA integrity_check");
            if (verdict != "ok")
            {
                throw new FuzzFindingException("the database fails its integrity check: " + verdict);
            }
        }

        // All is true for an empty list, so a missing book 1 is reported here as well as one whose
        // mark was changed.
        if (keepsDownloads && db.getBookExist("1").All(b => b.isDownloadedAllData != "1"))
        {
            throw new FuzzFindingException("a merge forgot that book 1 is downloaded");
        }

        foreach (var book in db.GetAllBooks())
        {
            // Only ids that pass IsSafeBookId are held to this; others are skipped here, but their
            // download paths are still checked below.
            if (CatalogueNames.IsSafeBookId(book.id)
                && !Sandbox.IsInside(ContentRoot, ContentRoot + "/" + ContentFiles.BookFolderName(book.id)))
            {
                throw new FuzzFindingException("book folder outside the content root: " + book.id);
            }

            foreach (var f in BookContent.MissingFiles(db, book))
            {
                // The second test rejects the content root itself, which is a folder and cannot be
                // a file's destination.
                if (!Sandbox.IsInside(ContentRoot, f.LocalPath) || Path.GetFullPath(f.LocalPath) == Path.GetFullPath(ContentRoot))
                {
                    throw new FuzzFindingException("a download would be saved outside the content root: " + f.LocalPath + " from " + f.Url);
                }
            }
        }
    }

    /// <inheritdoc />
    public void Dispose() => box.Dispose();

    private void FillTemplate()
    {
        // Closed at the end of this block, before the constructor hashes files or Reset copies the
        // database.
        using (var c = new SQLiteConnection(Path.Combine(Template, pagelumeConstants.DATABASE_AR), SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create))
        {
            foreach (var sql in TestDatabase.Schema)
            {
                c.Execute(sql);
            }

            c.Execute("INSERT INTO appinfo (app_version) VALUES ('1.0.0')");
            const string books = "INSERT INTO books (id, name, img, api, recog, version, isDownloadedAllData, booksDataFolderPath, isNeedUpdate, info, download_size) VALUES (?, ?, ?, '', ?, ?, ?, ?, '0', ?, '1 MB')";
            // Stores the folder under ContentRoot, not Template, because the row is only used
            // after Reset has copied it there.
            c.Execute(books, "1", "Birds", Server + "1/cover.png", Server + "targets/Birds", "2", "1", Path.Combine(ContentRoot, "Pagelume_1"), Server + "1/info.png");
            c.Execute(books, "2", "Fish", Server + "2/cover.png", Server + "targets/Fish", "1", "0", Path.Combine(ContentRoot, "Pagelume_2"), "");
            for (var u = 1; u <= 2; u++)
            {
                c.Execute("INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES (?, ?, 'Manu', 'Birds', '1', ?, 1)",
                    u.ToString(System.Globalization.CultureInfo.InvariantCulture), u.ToString(System.Globalization.CultureInfo.InvariantCulture), Server + "targets/Birds_Unit_" + u);
                WriteFile("Birds_" + u + ".dat", "Birds_" + u + ".xml", "Birds_Unit_" + u + ".dat", "Birds_Unit_" + u + ".xml");
                for (var k = 1; k <= 2; k++)
                {
                    // Gives w1_1, w1_2, w2_1 and w2_2, so ids stay unique across units.
                    var w = "w" + u + "_" + k;
                    c.Execute("INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES (?, 'kupu', 'word', ?, ?, '1', ?, '0', ?, NULL, 1)",
                        w, Server + "1/" + w + ".png", Server + "1/" + w + ".mp3", u.ToString(System.Globalization.CultureInfo.InvariantCulture), "Birds_Page_" + u);
                    WriteFile("Pagelume_1/" + w + ".png", "Pagelume_1/" + w + ".mp3");
                }
            }
        }

        WriteFile("Pagelume_1/cover.png", "Pagelume_1/info.png", "CoverPhoto/CoverImage");
        // Book 2 gets an empty folder, so it is part of the listing before each merge.
        Directory.CreateDirectory(Path.Combine(Template, "Pagelume_2"));
    }

    private void WriteFile(params string[] relatives)
    {
        foreach (var rel in relatives)
        {
            var path = Path.Combine(Template, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text includes the path, so each file has its own hash and overwriting one with
            // another is noticed.
            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("content of " + rel));
        }
    }
}
