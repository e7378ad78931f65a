/*
 * Builds the shelf screen in stages, as an iterator that yields rising fractions (0.2, 0.5, 0.7,
 * 1) between them and runs only as far as its caller asks. The stages share three objects: the
 * page manager, the web service and the shelf arrangement. The builders create images, texts and
 * buttons, connect clicks to the manager and store references in whichever of the three works with
 * them later. Much of the chrome gets no rectangle here, because the arrangement places it for a
 * tall or wide window. Panels and marks that belong to a passing state are built complete and then
 * switched off.
 */
using System.Numerics;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;
using static Pagelume.App.screens.shelf.ShelfLook;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Builds the AboutScene screen: header with the book icon and the language controls, the book cells
/// with their template (a sideways row in a tall window, a grid in a wide one), the navigation bar,
/// the loading panel with the progress bar and the message panel. Everything is built in its final
/// colours, so nothing flashes unstyled before the screen paints itself.
/// </summary>
public static class AboutSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen, AppRun run)
    {
        // Labels below are read from UiText once, as each object is made, so the interface
        // language has to be settled before the first of them.
        UiText.EnsureChosen(screen.Stage.Services.Settings);
        Look.Apply();
        // Portrait is only the starting size. The arrangement does not know its shape yet, so its
        // first pass sets the reference resolution to landscape or portrait from the real window.
        var canvas = Ui.Canvas(screen, "Canvas", Look.Portrait);
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Look.Paper);
        var arrangement = root.AddComponent<ShelfArrangement>();
        arrangement.Canvas = canvas;

        // The manager has to exist before the builders run: they attach its methods as click
        // handlers and fill its fields.
        var managerObject = new SceneObject(screen, "GameObjectAboutManager");
        var manager = managerObject.AddComponent<aboutPageManagerScript>();
        arrangement.Manager = manager;
        var serviceObject = new SceneObject(screen, "WebService");
        var service = serviceObject.AddComponent<webServiceScript>();
        // The links differ in kind: the service holds the manager component, while the manager
        // holds the service's scene object and has to get the component from it.
        service.aboutPageManager = manager;
        manager.serviceObject = serviceObject;
        manager.coverPicTexture = ShelfPictures.PlaceholderCover();
        yield return 0.2f;

        BuildHeader(root, manager, arrangement);
        BuildShelf(root, manager, arrangement);
        yield return 0.5f;

        // The manager's fields fill stage by stage, so the cell template is still unset while the
        // caller holds the 0.2 and 0.5 steps.
        manager.bookInfoTemplate = BuildCellTemplate(root);
        BuildNavigation(root, manager, arrangement);
        yield return 0.7f;

        StoragePanel.Build(root, manager, run);
        BuildLoadingPanel(root, manager, service);
        BuildReadyNote(root, manager);
        BuildMessagePanel(root, manager);
        // The arrangement places the header, heading, list and bars only when the window's shape
        // changes or is not yet known, not on each call. A part newly handed to it must therefore
        // be registered above this line.
        arrangement.Arrange();
        yield return 1f;
    }

    /// <summary>
    /// Sets looks, texts and clicks, while the arrangement sets rectangles and the final font
    /// sizes. The title's 76 and the subtitle's 32 match its tall layout; a wide window brings them
    /// to 60 and 28.
    /// </summary>
    private static void BuildHeader(SceneObject canvas, aboutPageManagerScript manager, ShelfArrangement arrangement)
    {
        var header = Ui.Image(canvas, "topHeader", pagelumeConstants.UI_COLOR);
        header.Shadow = Look.CardShadow;
        manager.topHeader = header;
        arrangement.Header = header.RectTransform;
        var h = header.SceneObject;

        var frame = Ui.Image(h, "bookIconFrame", Look.Card);
        Look.Rounded(frame, Look.CardRadius, Look.ButtonShadow);
        frame.RaycastTarget = false;
        arrangement.IconFrame = frame.RectTransform;
        var iconBack = Ui.Image(frame.SceneObject, "bookIconBackground", pagelumeConstants.UI_COLOR);
        iconBack.CornerRadius = Look.ButtonRadius;
        // The insets nest: in the tall layout the frame is 150 units square, which leaves 130 for
        // this background and, after 12 more on each side, 106 for the icon.
        iconBack.RectTransform!.Stretch(10, 10, 10, 10);
        iconBack.RaycastTarget = false;
        manager.bookIconBackground = iconBack;
        var icon = Ui.Image(iconBack.SceneObject, "bookIcon", Look.Card, TabIcons.Shelf(false));
        icon.RectTransform!.Stretch(12, 12, 12, 12);
        icon.RaycastTarget = false;

        var title = Ui.Text(h, "txtTitle", pagelumeMessages.TITLE_APP, 76, Look.Ink, TextAlignment.LowerLeft);
        title.Wrap = false;
        arrangement.Title = title;
        var subtitle = Ui.Text(h, "txtSubtitle", UiText.Get("app.subtitle"), 32, Look.Ink, TextAlignment.UpperLeft);
        arrangement.Subtitle = subtitle;

        // This button and the language button hang on the canvas, not on the header, because a
        // tall window puts them below the header and a wide one inside its right half. Both places
        // are measured from the canvas's top edge.
        var site = Ui.Button(canvas, "languageLogoBar", UiText.Get("shelf.languageSite") + "  \u203A", Look.Card, Look.BodySize, Look.AccentInk);
        Look.Rounded(site.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        site.OnClick.AddListener(manager.languageLogoBarClick);
        arrangement.SiteButton = site.RectTransform();

        var language = Ui.Button(canvas, "btnUiLanguage", UiText.Format("shelf.uiLanguage", ("language", UiText.Current.Name)), Look.Card, Look.BodySize, Look.Ink);
        Look.Rounded(language.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        language.OnClick.AddListener(manager.NextUiLanguage);
        arrangement.LanguageButton = language.RectTransform();
    }

    /// <summary>
    /// Builds the heading row, the offline mark and the scrolling list without any cells. The
    /// arrangement reads the number of listed books from the manager and sizes the list's content
    /// from it.
    /// </summary>
    private static void BuildShelf(SceneObject canvas, aboutPageManagerScript manager, ShelfArrangement arrangement)
    {
        var heading = Ui.Text(canvas, "txtShelfHeading", UiText.Get("shelf.heading"), 56, Look.Ink, TextAlignment.LowerLeft);
        heading.Wrap = false;
        arrangement.Heading = heading.RectTransform;
        // The arrangement starts from this same size when it fits the hint, then shrinks it a unit
        // at a time for languages that need more lines.
        var hint = Ui.Text(canvas, "txtShelfHint", UiText.Get("shelf.hint"), Look.SmallSize + 2, Look.InkSoft);
        arrangement.Hint = hint.RectTransform;

        var offline = Ui.Image(canvas, "OfflineMark", Look.Band);
        Look.Rounded(offline, 30);
        offline.RaycastTarget = false;
        var dot = Ui.Image(offline.SceneObject, "OfflineDot", Look.AccentInk);
        dot.CornerRadius = 9;
        // The dot covers x = 22 to 40, and its radius of 9 is half its side, which makes it a
        // circle. The text starts at 52, so 12 units stay between them.
        dot.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(22, 0), new(18, 18));
        var offlineText = Ui.Text(offline.SceneObject, "txtOffline", UiText.Get("shelf.offline"), Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
        offlineText.Wrap = false;
        // The side insets add up to 72. The arrangement makes the mark 80 wider than the text's
        // preferred width, so 8 units are spare; raise that 80 if these insets grow.
        offlineText.RectTransform!.Stretch(52, 0, 20, 0);
        offline.SceneObject.SetActive(false);
        manager.offlineMark = offline.SceneObject;
        arrangement.OfflineMark = offline.RectTransform;
        arrangement.OfflineText = offlineText;
        Pagelume.App.screens.progress.LearnerChip.Attach(canvas, heading);

        var band = Ui.Image(canvas, "ShelfBand", Look.Band);
        band.RaycastTarget = false;
        arrangement.Band = band.RectTransform;

        // The sideways direction is a start value that the arrangement switches for a wide window.
        // Its own bar constant is also 10, so the two thicknesses must change together.
        var list = Ui.ScrollView(canvas, "BookScrollView", vertical: false, handleColor: Look.Accent, barThickness: 10);
        list.Handle!.CornerRadius = 5;
        var content = list.Content!;
        // Anchor and pivot sit at the top left because cells are placed from that corner: x grows
        // by 100 per cell, and grid rows go down into negative y. The size stays zero until the
        // arrangement knows how many books are listed.
        content.Place(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(0, 0));
        content.Transform.LocalScale = new Vector3(CellScale, CellScale, 1);
        content.SceneObject.Name = "scrollViewCOntent";
        manager.scrollViewCOntent = content.SceneObject;
        arrangement.List = list;
        arrangement.Content = content;
    }

    /// <summary>
    /// Sizes are in cell units, which the list's content scales up: at the wide grid's limits of
    /// 2.6 and 4.4, the 8.5 option label is drawn at about 22 to 37 canvas units. The arrangement
    /// finds the highlight, option, fit note and update button by their ShelfCell names, so a part
    /// must keep its name.
    /// </summary>
    private static SceneObject BuildCellTemplate(SceneObject canvas)
    {
        var holder = Ui.Node("Templates", canvas).Stretch().SceneObject;
        // Switching off the holder instead of the cell hides the template and leaves the cell's
        // own active flag untouched.
        holder.SetActive(false);
        var cell = Ui.Node("BookCell", holder);
        cell.TopLeft(Vector2.Zero, new(CellWidth, CellHeight));
        var c = cell.SceneObject;

        var card = Ui.Image(c, "CellCard", Look.Card);
        Look.Rounded(card, 7, new SoftShadow(new Vector2(0, 1.5f), 5, new Color32(120, 70, 60, 60)));
        card.RectTransform!.Stretch();
        card.RaycastTarget = false;

        var highlight = Ui.Image(c, ShelfCell.Highlight, Look.SelectedGlow);
        Wide(highlight.RectTransform!, 0, HighlightHeight);
        highlight.CornerRadius = 5;
        highlight.Shadow = new SoftShadow(Vector2.Zero, 6, new Color32(255, 190, 40, 150));
        highlight.RaycastTarget = false;
        // Only the image is disabled; its object stays active. The arrangement scrolls to the
        // selected book's cell only if this image is enabled, so marking a cell by other means
        // would stop the scrolling.
        highlight.Enabled = false;

        var cover = Ui.Image(c, ShelfCell.Cover, Color32.White);
        Wide(cover.RectTransform!, CoverTop, CoverHeight);
        cover.Shadow = new SoftShadow(new Vector2(0, 1), 3, new Color32(80, 40, 40, 70));
        cover.SceneObject.AddComponent<Button>();

        var plate = Ui.Image(c, ShelfCell.NamePlate, pagelumeConstants.UI_COLOR_DARK);
        Wide(plate.RectTransform!, PlateTop, PlateHeight);
        // Replaces the width Wide has just set. After the sideways stretch the plate is drawn 1.1
        // times as wide as the cover is high, so a cover 40 high would give a plate 44 wide.
        plate.RectTransform!.Width = CoverHeight * 1.1f / WideScale;
        plate.CornerRadius = 3;
        plate.RaycastTarget = false;
        // The label's scale of 1 / WideScale cancels the plate's stretch, so letters keep their
        // shape. PlateTextFit replaces the size given here with the plate's drawn width less 4,
        // and needs the same WideScale to work that out.
        var fit = Label(plate.SceneObject, 7.5f, new(CellWidth, PlateHeight), 1 / WideScale, wrap: true).SceneObject.AddComponent<PlateTextFit>();
        fit.Stretch = WideScale;
        fit.MaxFontSize = 7.5f;
        // The fit goes down in half steps from 7.5, so it can try 7.5, 7, 6.5, 6, 5.5 and 5. It
        // stops at 5 even if the name is still too tall.
        fit.MinFontSize = 5f;

        var option = Ui.Button(c, ShelfCell.Option, null, pagelumeConstants.UI_COLOR_DARK);
        option.RectTransform().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -OptionTop), new(OptionWidth, OptionHeight));
        Look.Rounded(option.GetComponent<Image>()!, 4.5f, new SoftShadow(new Vector2(0, 0.8f), 2.5f, new Color32(120, 70, 60, 60)));
        option.SceneObject.AddComponent<ObjectID>();
        Label(option.SceneObject, 8.5f, new(OptionWidth - 4, OptionHeight), 1, wrap: false);

        // Stays empty unless the option label reads as a size and the update button is hidden.
        // "5.6 MB", for example, becomes 5,872,025 bytes, which the arrangement compares with the
        // free space less a margin.
        var fits = Ui.Text(c, ShelfCell.Fits, "", 5.5f, Look.InkSoft, TextAlignment.MiddleCenter);
        fits.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -FitTop), new(CellWidth - 6, 8));
        fits.Wrap = false;

        var update = Ui.Button(c, ShelfCell.Update, null, pagelumeConstants.UI_COLOR);
        update.RectTransform().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -UpdateTop), new(OptionWidth, OptionHeight));
        Look.Rounded(update.GetComponent<Image>()!, 4.5f, new SoftShadow(new Vector2(0, 0.8f), 2.5f, new Color32(120, 70, 60, 60)));
        Label(update.SceneObject, 7.5f, new(OptionWidth - 4, OptionHeight), 1, wrap: false).Content = "\u21BB  " + UiText.Get("shelf.update");
        // Must start hidden: an active update button makes the arrangement leave the fit note
        // blank.
        update.SceneObject.SetActive(false);
        return c;
    }

    // A centred label called "Text" in the shared ink: every face it sits on is light.
    private static Text Label(SceneObject parent, float fontSize, Vector2 size, float xScale, bool wrap)
    {
        var label = Ui.Text(parent, ShelfCell.Label, "", fontSize, Look.Ink, TextAlignment.MiddleCenter);
        label.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, size);
        label.Transform.LocalScale = new Vector3(xScale, 1, 1);
        label.Wrap = wrap;
        return label;
    }

    // Cover, highlight and name plate are 2.55 times wider per unit than tall: the shelf sizes their
    // widths as height ÷ ((picture height ÷ width) × 2.55), which then draws the picture's own shape.
    private static void Wide(RectTransform rt, float top, float height)
    {
        // Width is stored divided by WideScale and drawn multiplied by it, so the start shape is a
        // square: a height of 51 stores 20 and draws 51. With the pivot at the top centre, the
        // stretch spreads equally to both sides and the top edge stays put.
        rt.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -top), new(height / WideScale, height));
        rt.Transform.LocalScale = new Vector3(WideScale, 1, 1);
    }

    private static void BuildNavigation(SceneObject canvas, aboutPageManagerScript manager, ShelfArrangement arrangement)
    {
        var bar = TabBar.Bar(canvas, Look.NavBarHeight);
        arrangement.NavBar = bar.RectTransform;
        var books = TabBar.Tab(bar.SceneObject, 0, "btnAbout_", UiText.Get("nav.books"), TabIcons.Shelf(true));
        books.Icon.Color = pagelumeConstants.UI_COLOR;
        manager.btnAbout_ = books.Button;
        manager.btnAudioGuide = TabBar.Tab(bar.SceneObject, 1, "btnAudioGuide", UiText.Get("nav.audioGuide"), TabIcons.Audio(false)).Button;
        manager.btnCamera_ = TabBar.Tab(bar.SceneObject, 2, "btnCamera_", UiText.Get("nav.camera"), TabIcons.Camera(false)).Button;
        // The arrangement resizes the icon and label of the tabs in this array when the bar
        // changes height. A tab left out would keep its first sizes.
        arrangement.Tabs = [books.Button, manager.btnAudioGuide, manager.btnCamera_];
    }

    /// <summary>
    /// Two progress bars share one spot on the card: the service gets the bar for a unit, the
    /// manager the bar for the whole book. Each track starts switched off on its own, so showing
    /// the panel alone reveals neither.
    /// </summary>
    private static void BuildLoadingPanel(SceneObject canvas, aboutPageManagerScript manager, webServiceScript service)
    {
        var panel = Ui.Panel(canvas, "loadingPanelObj", Look.Dim);
        var card = Ui.Image(panel.SceneObject, "LoadingCard", Look.Card);
        Look.Rounded(card, Look.CardRadius, Look.CardShadow);
        card.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(780, 360));
        var box = Ui.Image(card.SceneObject, "loadingImageObj", pagelumeConstants.UI_COLOR);
        box.CornerRadius = 6;
        // Anchored to both sides, so the width is relative: 780 - 80 = 700, which leaves 40 units
        // at each end.
        box.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -24), new(-80, 12));
        box.RaycastTarget = false;
        manager.loadingImageObj = box;

        var cover = Ui.Image(card.SceneObject, "loadingCover", Color32.White);
        cover.PreserveAspect = true;
        cover.RaycastTarget = false;
        // The cover's middle lies 22 above the card's, so it spans 117 to 287 from the bottom
        // edge. That clears the progress tracks, which end at 78.
        cover.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 22), new(130, 170));
        cover.Enabled = false;
        manager.loadingCover = cover;

        var text = Ui.Text(card.SceneObject, "loadingText", "Loading...Please wait...", 36, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(40, 56, 40, 100);
        manager.loadingText = text;

        var loader = Ui.Node("contentLoaderPanel", card.SceneObject);
        loader.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 48), new(-80, 30));
        var track = loader.SceneObject.AddComponent<Image>();
        track.Color = Look.Track;
        track.CornerRadius = 15;

        // The service paints the bar in the accent colour on the light track.
        var bar = Ui.Image(loader.SceneObject, "contentLoadingProgress", pagelumeConstants.UI_COLOR);
        // The inset of 4 leaves a bar 692 by 22 inside the 700 by 30 track, and the radius of 11
        // is half that height, which gives round ends.
        bar.RectTransform!.Stretch(4, 4, 4, 4);
        bar.CornerRadius = 11;
        bar.FillAmount = 0;
        loader.SceneObject.SetActive(false);

        // One bar for the whole book, over the unit's own bar the service keeps.
        var bookTrack = Ui.Image(card.SceneObject, "bookProgressTrack", Look.Track);
        bookTrack.CornerRadius = 15;
        bookTrack.RaycastTarget = false;
        // The same rectangle as the unit's track, so this one covers it exactly. Move both
        // together.
        bookTrack.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 48), new(-80, 30));
        var bookBar = Ui.Image(bookTrack.SceneObject, "bookProgress", pagelumeConstants.UI_COLOR);
        bookBar.CornerRadius = 11;
        bookBar.RaycastTarget = false;
        bookBar.FillAmount = 0;
        bookBar.RectTransform!.Stretch(4, 4, 4, 4);
        bookTrack.SceneObject.SetActive(false);
        // Each late update the arrangement sets this bar's fill and switches its parent on or off:
        // no progress value hides the track, 0.4 shows it 40 percent full. The bar must therefore
        // stay a direct child of its track.
        manager.bookProgress = bookBar;
        service.contentLoaderPanel = loader.SceneObject;
        service.contentLoadingProgress = bar;
        manager.loadingPanelObj = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    // A calm note above the navigation bar for the moment a book becomes ready.
    private static void BuildReadyNote(SceneObject canvas, aboutPageManagerScript manager)
    {
        var note = Ui.Image(canvas, "ReadyNote", pagelumeConstants.UI_COLOR_CONTRAST);
        Look.Rounded(note, 48, Look.CardShadow);
        note.RaycastTarget = false;
        // The note is not handed to the arrangement, so it keeps this place and size in tall and
        // wide windows alike.
        note.RectTransform!.At(new(0.5f, 0), new(0, Look.NavBarHeight + 70), new(660, 96));
        var text = Ui.Text(note.SceneObject, ShelfCell.Label, "", Look.BodySize + 4, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(24, 0, 24, 0);
        note.SceneObject.SetActive(false);
        manager.readyNote = note.SceneObject;
    }

    /// <summary>
    /// Starts with an empty text. The manager gets the panel, the text and the button, so it can
    /// set the words and show the box.
    /// </summary>
    private static void BuildMessagePanel(SceneObject canvas, aboutPageManagerScript manager)
    {
        var panel = Ui.Panel(canvas, "sceneLoadingPanel", Look.Dim);
        var box = Ui.Image(panel.SceneObject, "MessageBox", Look.Card);
        Look.Rounded(box, Look.CardRadius, Look.CardShadow);
        box.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(700, 340));
        var stripe = Ui.Image(box.SceneObject, "MessageStripe", pagelumeConstants.UI_COLOR);
        stripe.CornerRadius = 6;
        stripe.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -24), new(-80, 12));
        stripe.RaycastTarget = false;
        var text = Ui.Text(box.SceneObject, "sceneLoadingText", "", 38, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(48, 60, 48, 130);
        var close = Ui.Button(box.SceneObject, "btnClosePanel", UiText.Get("button.ok"), pagelumeConstants.UI_COLOR, Look.BodySize, Look.Ink);
        Look.Rounded(close.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        close.RectTransform().At(new(0.5f, 0), new(0, 70), new(220, 84));
        close.OnClick.AddListener(manager.messageButtonClick);
        // The button and the Escape key enter the manager by different methods, so check both when
        // changing how the panel closes.
        Ui.OnEscape(panel.SceneObject, manager.closeMessagePanel);
        manager.sceneLoadingPanel = panel.SceneObject;
        manager.sceneLoadingText = text;
        manager.messageButton = close;
        panel.SceneObject.SetActive(false);
    }
}
