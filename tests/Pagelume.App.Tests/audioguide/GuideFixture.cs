using System.Runtime.CompilerServices;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Hosting;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;

namespace Pagelume.App.Tests.audioguide;

/// <summary>
/// The app harness with an installed, current database the test fills, content files in the book
/// folders, and the real audio-guide screens on the headless host. The shelf and the camera are
/// stand-ins of the same names: these tests only follow the roads that lead to them.
/// </summary>
public sealed class GuideFixture : IDisposable
{
    public const string BookId = "1";

    private readonly AppHarness harness;

    public GuideFixture()
    {
        // Without a catalogue server the harness starts synchronously.
        harness = AppHarness.StartAsync(standIns: [pagelumeConstants.SCENE_ABOUT, pagelumeConstants.SCENE_CAMERA]).GetAwaiter().GetResult();
        Activate();

        // The first service of the run installs the (empty) starter database.
        using (new DataService(pagelumeConstants.DATABASE_AR))
        {
        }
    }

    public HeadlessServices Services => harness.Services;

    /// <summary>The harness under the fixture, for checks that take one.</summary>
    public AppHarness Harness => harness;

    public HeadlessHost Host => harness.Host;

    public string Database => harness.Database;

    public string BookFolder => Path.Combine(ContentFiles.ContentRoot, ContentFiles.BookFolderName(BookId));

    /// <summary>Name of the screen on show.</summary>
    public string ScreenName => harness.ScreenName;

    public IReadOnlyList<string> Log => harness.Log;

    /// <summary>A sound shipped with the tests: "kiaora.mp3" (about 1 s) or "haeremai.mp3" (about 4 s).</summary>
    public static string TestSound(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "data", name);

    public void AddBook(string name = "Te Pukapuka Tuatahi", bool downloaded = true, string id = BookId) =>
        Run("INSERT INTO books (id, name, isDownloadedAllData, isNeedUpdate) VALUES (?, ?, ?, '0')", id, name, downloaded ? "1" : "0");

    public void AddUnit(string id, string num, string la, string en, string bookId = BookId) =>
        Run("INSERT INTO units (id, num, la_name, eng_name, booksId, version) VALUES (?, ?, ?, ?, ?, 1)", id, num, la, en, bookId);

    public void AddWord(string id, string unitId, string la, string en, string img = "", string sound = "", string arOnly = "0", string? isSoundPlay = null) =>
        Run(
            "INSERT INTO words (id, la_word, en_word, img, sound, booksId, unitsId, ar_only, target, isSoundPlay, version) VALUES (?, ?, ?, ?, ?, ?, ?, ?, '', ?, 1)",
            id, la, en, img, sound, BookId, unitId, arOnly, isSoundPlay);

    /// <summary>Units 1..count of the book, each with two words.</summary>
    public void AddUnits(int count)
    {
        for (var u = 1; u <= count; u++)
        {
            AddUnit(u.ToString(), u.ToString(), "Wāhanga " + u, "Unit " + u);
            AddWord("w" + u + "a", u.ToString(), "kupu " + u, "word " + u);
            AddWord("w" + u + "b", u.ToString(), "tāne " + u, "man " + u);
        }
    }

    /// <summary>Writes a PNG of the given size into the book folder and returns its address.</summary>
    public string AddPicture(string file, int width, int height)
    {
        Directory.CreateDirectory(BookFolder);
        File.WriteAllBytes(Path.Combine(BookFolder, file), PictureCodec.EncodePng(Picture.Solid(width, height, new Color32(40, 160, 90))));
        return ContentAddress(file);
    }

    /// <summary>Writes <paramref name="bytes"/> into the book folder and returns its address.</summary>
    public string AddFile(string file, byte[] bytes)
    {
        Directory.CreateDirectory(BookFolder);
        File.WriteAllBytes(Path.Combine(BookFolder, file), bytes);
        return ContentAddress(file);
    }

    public static string ContentAddress(string file) => "http://127.0.0.1:5080/content/" + file + "?v=1";

    /// <summary>What the shelf leaves behind when the reader picks a book and a unit.</summary>
    public void Select(string unitId, string bookId = BookId)
    {
        Activate();
        using var service = new DataService(pagelumeConstants.DATABASE_AR);
        pagelumeConstants.SELECTED_BOOK = service.getBookExist(bookId).Last();
        pagelumeConstants.SELECTED_UNITS = service.getUnitExist(unitId, bookId).LastOrDefault() ?? new units();
        Services.Settings.SetString(pagelumeConstants.SELECTED_BOOKID_KEY, bookId);
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, unitId);
    }

    /// <summary>Opens <paramref name="screen"/> and runs its creation step.</summary>
    public void Open(string screen)
    {
        Activate();
        harness.Open(screen);
    }

    public SceneObject Content(string list) =>
        Host.Stage.LiveObjects().Single(o => o.Name == "Content" && o.Parent?.Parent?.Name == list);

    /// <summary>The live cells of a list, top first.</summary>
    public List<SceneObject> Cells(string list) =>
        Content(list).Children.Where(c => !c.IsDestroyPending && !c.IsDestroyed).ToList();

    /// <summary>Sets the window the screens lay out for, in pixels.</summary>
    public void SetWindow(int width, int height) => harness.SetWindow(width, height);

    public T Get<T>(string name)
        where T : class => Host.Find(name).GetComponent<T>()!;

    public static T Child<T>(SceneObject cell, string name)
        where T : class => cell.FindChild(name)!.GetComponent<T>()!;

    /// <summary>Brings <paramref name="target"/> into view of its list and clicks it through the pointer.</summary>
    public void ScrollAndClick(SceneObject target)
    {
        var rect = target.GetComponent<RectTransform>()!;
        for (var o = target.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { } list)
            {
                list.ScrollIntoView(rect);
                break;
            }
        }

        // A frame lets the list bring the cells now in view to life.
        Host.Step();
        Host.Click(target);
    }

    /// <summary>Makes this app's services the ambient ones of the calling flow.</summary>
    public void Activate() => harness.Activate();

    public void Dispose() => harness.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void Run(string sql, params object?[] args) => harness.Execute(sql, args);
}
