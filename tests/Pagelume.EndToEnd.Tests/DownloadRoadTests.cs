using Pagelume.App;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using static Pagelume.TestSupport.Harness.SampleCatalogue;

namespace Pagelume.EndToEnd.Tests;

/// <summary>
/// The app as a reader meets it on a fresh device, on the headless host against the real catalogue
/// server over the sample catalogue: loader, shelf, a book downloaded, recognised by the camera and
/// heard in the audio guide.
/// </summary>
public sealed class DownloadRoadTests
{
    // A book the starter assets do not carry.
    private const string BookId = "2";

    // Shown to the virtual camera: not the first page, so the unit comes from recognition alone.
    private const int PagePosition = 3;

    [Fact]
    public void A_book_that_is_not_on_the_device_downloads_unit_by_unit_and_its_page_plays_a_word_in_the_camera()
    {
        using var app = HeadlessApp.Start();
        var stage = app.Stage;
        var catalogue = app.Setup.Catalogue;
        var root = app.Setup.ContentRoot;

        stage.StartAtLoader();
        app.Host.Step();
        Assert.Equal(AppScreens.Loader, stage.ScreenNames());
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "the loader handing over to the shelf and the shelf settling");

        // The starter book is on the device and the server has a newer version; the others are not.
        Assert.Equal(pagelumeMessages.SELECTBOOK_TEXT, stage.Cell("1").OptionLabel());
        Assert.True(stage.Cell("1").UpdateShown());
        Assert.Equal("Free Download", stage.Cell(BookId).OptionLabel());
        Assert.False(stage.Cell(BookId).UpdateShown());
        Assert.Empty(app.Setup.Query<units>("SELECT * FROM units WHERE booksId = ?", BookId));

        // Tap "Free Download": the details arrive first, then the content comes unit by unit: when a
        // unit's step begins, no file of a later unit is on the device yet.
        var unitIds = catalogue.Units(BookId).Select(u => Str(u, "id")).ToList();
        var steps = new List<string>();
        var unitsWhenContentBegan = -1;
        var early = new List<string>();
        app.Click(stage.Cell(BookId).FindChild("buttonOptions")!);
        app.WaitFor(
            () =>
            {
                var text = stage.Shelf().loadingText?.Content ?? "";
                if (text.StartsWith("Downloading ", StringComparison.Ordinal) && !steps.Contains(text))
                {
                    if (steps.Count == 0)
                    {
                        unitsWhenContentBegan = app.Setup.Query<units>("SELECT * FROM units WHERE booksId = ?", BookId).Count;
                    }

                    steps.Add(text);
                    early.AddRange(unitIds.Skip(steps.Count)
                        .SelectMany(u => catalogue.FilesOfUnit(BookId, u))
                        .Where(f => File.Exists(Path.Combine(root, f.Local)))
                        .Select(f => text + ": " + f.Local));
                }

                return stage.IsShelfReady() && stage.Cell(BookId).OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT;
            },
            "book " + BookId + " downloaded and labelled Enter Camera");

        Assert.Equal(unitIds.Count, unitsWhenContentBegan);
        Assert.Equal(unitIds.Count, steps.Count);
        Assert.All(steps.Zip(Enumerable.Range(0, unitIds.Count)), s => Assert.Contains(": part " + (s.Second + 1) + " of " + unitIds.Count, s.First, StringComparison.Ordinal));
        Assert.Empty(early);

        AssertStoredBook(app.Setup, catalogue);
        AssertFilesOnDisk(catalogue, root);

        // "Enter Camera" opens the camera; the virtual camera holds a page of the book up.
        app.Click(stage.Cell(BookId).FindChild("buttonOptions")!);
        app.WaitForScreen(pagelumeConstants.SCENE_CAMERA);
        Assert.Equal("-1", app.Setup.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));

        // The first visit of the run shows the book's info picture over the camera; the reader closes it.
        var camera = stage.FindByName("GameObjectCameraManager")!.GetComponent<App.screens.camera.cameraManager>()!;
        Assert.True(camera.infoImagePanel!.ActiveSelf, "no info picture on the first camera visit");
        Assert.Equal(Path.Combine(root, InBookFolder(BookId, Str(catalogue.Book(BookId), "info"))), Path.GetFullPath(camera.infoImagePath));
        app.Click("btnInfoCross");
        Assert.False(camera.infoImagePanel.ActiveSelf);
        app.Host.ScriptedInput.Press(Key.D0 + PagePosition);

        var unit = catalogue.Units(BookId)[PagePosition - 1];
        var unitWords = catalogue.Words(BookId).Where(w => Str(w, "unit") == Str(unit, "id")).ToList();
        var expectedSounds = unitWords.Select(w => SoundUrl(root, Str(w, "sound"))).Order().ToList();
        app.WaitFor(
            () => stage.ShownWordObjects().Count == unitWords.Count,
            "every word object of page " + PagePosition + " shown");

        Assert.Equal(Str(unit, "id"), pagelumeConstants.SELECTED_UNITS.id);
        Assert.Equal(Str(unit, "id"), app.Setup.Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY));
        Assert.Equal(Str(unit, "num") + ". " + Str(unit, "la_name"), TextOf(stage, "txtUnitLa"));
        Assert.Equal(expectedSounds, stage.WordObjects().Select(w => w.GetComponent<AudioContainer>()!.audioPath).Order().ToList());

        // A click on a word object plays that word's sound file, read from the content root. The
        // reader taps words that the interface (header, tab bar) does not cover.
        var audio = app.Setup.Services.Audio;
        app.Click("btnWarning_");
        var tappable = stage.ShownWordObjects()
            .Where(w => UiLayer.ScreenPointOf(stage, w) is { } p && UiTree.TopHit(UiTree.Collect(stage), p) is null)
            .ToList();
        Assert.True(tappable.Count >= 2, "word objects clear of the interface: " + tappable.Count);
        foreach (var target in new[] { tappable[^1], tappable[0] })
        {
            var sound = target.GetComponent<AudioContainer>()!.audioPath;
            var before = audio.Plays.Count;
            app.Click(target);
            app.WaitFor(() => audio.Plays.Count > before, "the click on " + target.Parent!.Name + " playing");
            Assert.Equal(sound, audio.Plays[^1].Source);
            Assert.True(audio.Plays[^1].Length > 0.1, "the clip of " + target.Parent!.Name + " decoded to " + audio.Plays[^1].Length + " s");
        }
    }

    [Fact]
    public void The_audio_guide_lists_a_downloaded_books_units_plays_a_word_card_and_shows_its_English_for_four_seconds()
    {
        using var app = HeadlessApp.Start();
        var stage = app.Stage;
        var catalogue = app.Setup.Catalogue;
        const string book = "3";

        stage.StartAtLoader();
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "a settled shelf");
        app.Click(stage.Cell(book).FindChild("buttonOptions")!);
        app.WaitFor(() => stage.IsShelfReady() && stage.Cell(book).OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT, "book " + book + " downloaded");

        // Shelf tab bar → unit list: one cell per unit, in the catalogue's order and words.
        app.Click("btnAudioGuide");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
        Assert.Equal(Str(catalogue.Book(book), "name"), TextOf(stage, "objBookName"));
        var units = catalogue.Units(book);
        foreach (var u in units)
        {
            var cell = stage.WithObjectId("btnCellTap", Str(u, "id")).Parent!;
            Assert.Equal(Str(u, "num"), cell.TextUnder("txtUnitNumber"));
            Assert.Equal(Str(u, "la_name"), cell.TextUnder("txtNativeText"));
            Assert.Equal(Str(u, "eng_name"), cell.TextUnder("txtEnglishText"));
        }

        // A unit → its word cards, each with its native word and its English behind "Show English".
        var unit = units[1];
        app.Click(stage.WithObjectId("btnCellTap", Str(unit, "id")));
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOWORD);
        var cardWords = catalogue.Words(book).Where(w => Str(w, "unit") == Str(unit, "id") && Str(w, "ar_only") != "1").ToList();
        var cards = stage.LiveObjects().Where(o => o.Name == "wordTap" && o.ActiveInHierarchy).ToList();
        Assert.Equal(cardWords.Select(w => Str(w, "id")), cards.Select(c => c.GetComponent<ObjectID>()!.objID));
        Assert.Equal(cardWords.Select(w => Str(w, "la")), cards.Select(c => c.Parent!.TextUnder("txtNativeText")));
        Assert.Equal(Str(unit, "num") + ". " + Str(unit, "la_name"), TextOf(stage, "nativeLanguageText"));

        // A tap on a card plays its sound file.
        var word = cardWords.First(w => Str(w, "show_english") != "1");
        var card = stage.WithObjectId("wordTap", Str(word, "id")).Parent!;
        var audio = app.Setup.Services.Audio;
        app.Click(card.FindChild("wordTap")!);
        app.WaitFor(() => audio.Plays.Count > 0, "the card of " + Str(word, "id") + " playing");
        Assert.Equal(SoundUrl(app.Setup.ContentRoot, Str(word, "sound")), audio.Plays[^1].Source);

        // "Show English" shows the English word, and 4 s later the card asks again.
        Assert.Equal("Show English", card.TextUnder("txtEnglishText"));
        app.Click(card.FindChild("btnShowEnglish")!);
        Assert.Equal(Str(word, "en"), card.TextUnder("txtEnglishText"));
        app.Pass(3.8);
        Assert.Equal(Str(word, "en"), card.TextUnder("txtEnglishText"));
        app.Pass(0.3);
        Assert.Equal("Show English", card.TextUnder("txtEnglishText"));
    }

    private static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;

    private static string SoundUrl(string root, string soundAddress) =>
        "file://" + root + "/" + InBookFolder(BookIdOf(soundAddress), soundAddress);

    // Sample content addresses start with their book's id ("2/apple.mp3").
    private static string BookIdOf(string address) => address[..address.IndexOf('/', StringComparison.Ordinal)];

    private static string TextOf(Stage stage, string name) =>
        stage.LiveObjects().FirstOrDefault(o => o.Name == name)?.GetComponent<Engine.UI.Text>()?.Content ?? "";

    private static void AssertStoredBook(AppSetup setup, SampleCatalogue catalogue)
    {
        var row = Assert.Single(setup.Query<books>("SELECT * FROM books WHERE id = ?", BookId));
        Assert.Equal("1", row.isDownloadedAllData);
        Assert.Equal("0", row.isNeedUpdate);
        Assert.Equal(Str(catalogue.Book(BookId), "name"), row.name);
        Assert.Equal(Str(catalogue.Book(BookId), "version"), row.version);

        var units = setup.Query<units>("SELECT * FROM units WHERE booksId = ? ORDER BY unitsIndex", BookId);
        Assert.Equal(
            catalogue.Units(BookId).Select(u => (Str(u, "id"), Str(u, "num"), Str(u, "la_name"), Str(u, "eng_name"))),
            units.Select(u => (u.id ?? "", u.num ?? "", u.la_name ?? "", u.eng_name ?? "")));

        var words = setup.Query<words>("SELECT * FROM words WHERE booksId = ?", BookId).ToDictionary(w => w.id ?? "");
        var expected = catalogue.Words(BookId);
        Assert.Equal(expected.Select(w => Str(w, "id")).Order(), words.Keys.Order());
        foreach (var w in expected)
        {
            var stored = words[Str(w, "id")];
            Assert.Equal((Str(w, "la"), Str(w, "en"), Str(w, "unit")), (stored.la_word, stored.en_word, stored.unitsId));
            Assert.EndsWith("/" + Str(w, "sound"), stored.sound, StringComparison.Ordinal);
            Assert.EndsWith("/" + Str(w, "img"), stored.img, StringComparison.Ordinal);
        }
    }

    private static void AssertFilesOnDisk(SampleCatalogue catalogue, string root)
    {
        var files = catalogue.FilesOf(BookId);
        Assert.Contains(files, f => f.Local.EndsWith(".mp3", StringComparison.Ordinal));
        Assert.Contains(files, f => f.Local.EndsWith(".dat", StringComparison.Ordinal));
        foreach (var (local, source) in files)
        {
            var path = Path.Combine(root, local);
            Assert.True(File.Exists(path), local + " is not on the device");
            Assert.True(catalogue.Bytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(path)), local + " differs from the catalogue's " + source);
        }
    }
}
