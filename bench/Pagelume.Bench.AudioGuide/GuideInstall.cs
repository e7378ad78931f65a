using Pagelume.App;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.UI;
using SQLite;

namespace Pagelume.Bench.AudioGuide;

/// <summary>
/// A fresh installation of the app's starter content in a temp folder, plus one extra unit of the
/// first sample book with <see cref="LongUnitWords"/> words, each with its own picture file.
/// </summary>
public sealed class GuideInstall : IDisposable
{
    public const string BookId = "1";
    public const string LongUnitId = "5";
    public const int LongUnitWords = 200;
    public const string EmptyScreen = "BenchEmptyScreen";

    public GuideInstall()
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelume-bench-guide-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        Services = new Services
        {
            Paths = new AppPaths
            {
                PersistentDataPath = data,
                DataPath = AppContext.BaseDirectory,
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
                Version = "1.0.0",
            },
            Settings = new JsonFileSettings(Path.Combine(data, "settings.json")),
            Audio = SilentAudioOutput.Instance,
        };
        Run = new AppRun(new AppOptions(), Services);
        AppRun.Current = Run;

        // The first service of the run installs the starter database and archive.
        using (new DataService(pagelumeConstants.DATABASE_AR))
        {
        }

        AddLongUnit();
    }

    public string Root { get; }

    /// <summary>The install's services, for the host.</summary>
    public Services Services { get; }

    /// <summary>The run over the install.</summary>
    public AppRun Run { get; }

    /// <summary>The app's screens and an empty one to compare with.</summary>
    public ScreenRegistry Registry()
    {
        var registry = AppScreens.Register(new ScreenRegistry(), Run);
        registry.Register(EmptyScreen, (Screen s) =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new System.Numerics.Vector2(828, 1472));
            Ui.Panel(canvas.SceneObject, "Background", new Color32(30, 27, 34));
        });
        return registry;
    }

    /// <summary>Chooses the sample book and <paramref name="unitId"/>, as the shelf and the unit list leave them.</summary>
    public static void Select(string unitId)
    {
        using var service = new DataService(pagelumeConstants.DATABASE_AR);
        pagelumeConstants.SELECTED_BOOK = service.getBookExist(BookId).Last();
        pagelumeConstants.SELECTED_UNITS = service.getUnitExist(unitId, BookId).Last();
        AppRun.Current.Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, BookId);
        AppRun.Current.Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, unitId);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void AddLongUnit()
    {
        var folder = Path.Combine(ContentFiles.ContentRoot, ContentFiles.BookFolderName(BookId));
        var db = Path.Combine(ContentFiles.PersistentRoot, pagelumeConstants.DATABASE_AR);
        using var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadWrite);
        var samples = c.Query<words>("SELECT * FROM words WHERE booksId = ?", BookId);
        c.Execute("INSERT INTO units (id, num, la_name, eng_name, booksId, recog, version) VALUES (?, ?, ?, ?, ?, '', 1)", LongUnitId, LongUnitId, "Ngā Kupu Katoa", "All the Words", BookId);
        for (var i = 0; i < LongUnitWords; i++)
        {
            var s = samples[i % samples.Count];
            var picture = "bench-" + i + ".png";
            File.Copy(Path.Combine(folder, fileNameExtractor.GetFileName(s.img!)), Path.Combine(folder, picture), overwrite: true);
            // Every tenth card carries a long phrase, so some cards grow.
            var native = i % 10 == 9 ? s.la_word + " me ōna hoa maha e noho tahi ana i te taha o te awa" : s.la_word + " " + (i + 1);
            c.Execute(
                "INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES (?, ?, ?, ?, ?, ?, ?, '0', '', '0', 1)",
                "bench" + i, native, s.en_word + " " + (i + 1), "http://127.0.0.1:5080/files/1/" + picture, s.sound, BookId, LongUnitId);
        }
    }
}
