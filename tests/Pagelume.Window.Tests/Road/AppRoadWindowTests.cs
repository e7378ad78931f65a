using Pagelume.App.content;
using Pagelume.App.screens.camera;
using Pagelume.App.screens.shelf;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Pagelume.TestSupport.Harness;
using static Pagelume.TestSupport.Harness.SampleCatalogue;
using static Pagelume.Window.Tests.Road.RoadPixels;
using static Pagelume.Window.Tests.Screenshots;

namespace Pagelume.Window.Tests.Road;

/// <summary>
/// The road of the end-to-end tests in a real window: loader, shelf, a download, the camera on a
/// page of the book, the audio guide. Each screen is saved as a screenshot and checked for the
/// pixels a reader would see.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppRoadWindowTests
{
    private const string BookId = "2";
    private const int PagePosition = 2;

    [WindowFact]
    public void A_reader_downloads_a_book_taps_a_word_on_its_page_in_the_camera_and_hears_a_word_card_in_the_window()
    {
        using var app = WindowApp.Start();
        var stage = app.Stage;
        var catalogue = app.Setup.Catalogue;
        var root = app.Setup.ContentRoot;
        var audio = app.Setup.Services.Audio;

        // Loader: its bar and status on the light ground.
        stage.StartAtLoader();
        app.Frames(5);
        var loader = app.Shot("01-loader");
        Assert.True(Near(At(loader, 5, 5), new Color32(250, 247, 244)), "loader ground is " + At(loader, 5, 5));

        // Shelf: the header in the app colour, the starter book's own cover.
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "the shelf, settled");
        var shelf = app.Shot("02-shelf");
        var drawn = app.Host.WindowRenderer.Last!;
        var header = RectOf(stage, stage.Shelf().topHeader!.SceneObject);
        Assert.True(Share(shelf, header, pagelumeConstants.UI_COLOR) > 0.5, "header is " + At(shelf, (int)header.X + 4, (int)header.Y + 4));
        var cover = CoverOf(drawn, stage.Cell("1"));
        // The shelf keeps covers at display size: the file's shape, not necessarily its pixels.
        var file = PictureOfFile(Path.Combine(root, InBookFolder("1", Str(catalogue.Book("1"), "img"))));
        Assert.Equal(file.Width / (double)file.Height, cover.Picture.Width / (double)cover.Picture.Height, 2);
        Assert.True(PictureShown(shelf, cover) > 0.7, "the cover of book 1 is not on screen: " + PictureShown(shelf, cover));

        // "Free Download" on book 2: once its content is on the device, its button reads "Enter Camera" on the selected colour.
        app.Click(stage.Cell(BookId).FindChild(ShelfCell.Option)!);
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage) && stage.Cell(BookId).OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT, "book " + BookId + " downloaded");
        var downloaded = app.Shot("03-shelf-downloaded");
        var option = RectOf(stage, stage.Cell(BookId).FindChild(ShelfCell.Option)!);
        Assert.True(Share(downloaded, option, ShelfCell.SelectedAtBuild, 20) > 0.3, "the Enter Camera button is " + At(downloaded, (int)option.Center.X, (int)option.Y + 3));

        // Camera: the book's info picture first, then a page of the book with its word buttons.
        app.Click(stage.Cell(BookId).FindChild(ShelfCell.Option)!);
        app.WaitForScreen(pagelumeConstants.SCENE_CAMERA);
        var info = app.Shot("04-camera-info");
        var infoPicture = app.Host.WindowRenderer.Last!.Commands.OfType<PictureCommand>().Single(c => c.Source?.Name == "infoImage");
        Assert.True(PictureShown(info, infoPicture) > 0.7, "the info picture is not on screen: " + PictureShown(info, infoPicture));
        app.Click("btnInfoCross");
        app.Click("btnWarning_");
        app.Press(Key.D0 + PagePosition);
        var unit = catalogue.Units(BookId)[PagePosition - 1];
        var unitWords = catalogue.Words(BookId).Count(w => Str(w, "unit") == Str(unit, "id"));
        app.WaitFor(() => stage.ShownWordObjects().Count == unitWords, "the word buttons of page " + PagePosition);
        app.Frames(10);
        var page = app.Shot("05-camera-page");
        Assert.True(GreySpread(page, WindowApp.Height / 3, WindowApp.Height * 2 / 3) > 15, "the camera picture is blank");
        var tiles = app.Host.WindowRenderer.Last!.Commands.OfType<QuadCommand>()
            .Where(q => q.Source?.Tag == "audioBtnBackground" && q.ScreenCorners is not null).ToList();
        Assert.Equal(unitWords, tiles.Count);
        Assert.All(tiles, t => Assert.True(Share(page, Bounds(t), pagelumeConstants.UI_COLOR, 30) > 0.08, "a word button shows no rim in the app colour at " + Bounds(t)));

        // A click on a word button plays its word.
        var word = stage.ShownWordObjects().First(w => UiLayer.ScreenPointOf(stage, w) is { } p && UiTree.TopHit(UiTree.Collect(stage), p) is null);
        app.Click(word);
        app.WaitFor(() => audio.Plays.Count > 0, "the word button playing");
        Assert.Equal(word.GetComponent<AudioContainer>()!.audioPath, audio.Plays[^1].Source);

        // Audio guide: the unit list, then a unit's word cards with their pictures.
        app.Click("btnAboutScene_");
        app.WaitFor(() => stage.IsShelfReady() && Idle(stage), "the shelf again");
        app.Click("btnAudioGuide");
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
        var units = app.Shot("06-unit-list");
        var cells = stage.LiveObjects().Where(o => o.Name == "btnCellTap" && o.ActiveInHierarchy).ToList();
        Assert.Equal(catalogue.Units(BookId).Count, cells.Count);
        var firstCell = RectOf(stage, cells[0].Parent!);
        Assert.True(Count(units, (int)firstCell.X, (int)firstCell.Y, (int)firstCell.XMax, (int)firstCell.YMax, c => c.R < 140 && c.G < 140 && c.B < 140) > 100, "no text in the first unit cell");

        app.Click(cells[PagePosition - 1]);
        app.WaitForScreen(pagelumeConstants.SCENE_AUDIOWORD);
        var cards = app.Shot("07-word-cards");
        var firstCard = stage.LiveObjects().First(o => o.Name == "wordTap" && o.ActiveInHierarchy).Parent!;
        var cardWord = catalogue.Words(BookId).Single(w => Str(w, "id") == firstCard.FindChild("wordTap")!.GetComponent<ObjectID>()!.objID);
        var picture = app.Host.WindowRenderer.Last!.Commands.OfType<PictureCommand>().Single(c => c.Source == firstCard.FindChild("imageWord"));
        Assert.Equal(PictureOfFile(Path.Combine(root, InBookFolder(BookId, Str(cardWord, "img")))).Width, picture.Picture.Width);
        Assert.True(PictureShown(cards, picture) > 0.7, "the word card's picture is not on screen: " + PictureShown(cards, picture));

        var plays = audio.Plays.Count;
        app.Click(firstCard.FindChild("wordTap")!);
        app.WaitFor(() => audio.Plays.Count > plays, "the word card playing");
        Assert.EndsWith("/" + InBookFolder(BookId, Str(cardWord, "sound")), audio.Plays[^1].Source, StringComparison.Ordinal);

        // "Show English": the English word is drawn on the card, and the card asks again after 4 s.
        app.Click(firstCard.FindChild("btnShowEnglish")!);
        var english = app.Shot("08-show-english");
        var text = app.Host.WindowRenderer.Last!.Texts.Single(t => t.Source == firstCard.FindChild("txtEnglishText"));
        Assert.Equal(Str(cardWord, "en"), text.Content);
        Assert.True(Count(english, (int)text.Rect.X, (int)text.Rect.Y, (int)text.Rect.XMax, (int)text.Rect.YMax, c => !Near(c, At(english, (int)text.Rect.XMax - 1, (int)text.Rect.Y))) > 20, "the English word is not drawn");
        app.Pass(4.5);
        Assert.Equal("Show English", firstCard.FindChild("txtEnglishText")!.GetComponent<Text>()!.Content);
    }

    private static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;

    private static Rect RectOf(Stage stage, SceneObject o) =>
        UiTree.Collect(stage).First(e => e.Object == o).VisibleRect;

    private static PictureCommand CoverOf(DisplayList drawn, SceneObject cell) =>
        drawn.Commands.OfType<PictureCommand>().Single(c => c.Source == cell.FindChild(ShelfCell.Cover));

    private static Picture PictureOfFile(string path) =>
        PictureCodec.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidOperationException(path + " does not decode");
}
