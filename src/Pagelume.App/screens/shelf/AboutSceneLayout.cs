using System.Numerics;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;
using static Pagelume.App.screens.shelf.ShelfLook;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Builds the AboutScene screen: header with the book icon and the language bar, the sideways row of
/// book cells with its cell template, the navigation bar, the loading panel with the progress bar
/// and the message panel.
/// </summary>
public static class AboutSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = screen;
        var canvas = Ui.Canvas("Canvas", Reference);
        var root = canvas.SceneObject;
        Ui.Panel(root, "Background", Ground);

        var managerObject = new SceneObject("GameObjectAboutManager");
        var manager = managerObject.AddComponent<aboutPageManagerScript>();
        var serviceObject = new SceneObject("WebService");
        var service = serviceObject.AddComponent<webServiceScript>();
        service.aboutPageManager = manager;
        manager.serviceObject = serviceObject;
        manager.coverPicTexture = ShelfPictures.PlaceholderCover();
        yield return 0.2f;

        BuildHeader(root, manager);
        BuildShelf(root, manager);
        yield return 0.5f;

        manager.bookInfoTemplate = BuildCellTemplate(root);
        BuildNavigation(root, manager);
        yield return 0.7f;

        BuildLoadingPanel(root, manager, service);
        BuildMessagePanel(root, manager);
        yield return 1f;
    }

    private static void BuildHeader(SceneObject canvas, aboutPageManagerScript manager)
    {
        var header = Ui.Image(canvas, "topHeader", Color32.White);
        header.RectTransform!.TopStretch(HeaderHeight);
        manager.topHeader = header;
        var h = header.SceneObject;

        var frame = Ui.Image(h, "bookIconFrame", new Color32(255, 255, 255, 230));
        frame.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 0), new(150, 150));
        frame.RaycastTarget = false;
        var iconBack = Ui.Image(frame.SceneObject, "bookIconBackground", Color32.White);
        iconBack.RectTransform!.Stretch(8, 8, 8, 8);
        iconBack.RaycastTarget = false;
        manager.bookIconBackground = iconBack;
        var icon = Ui.Image(iconBack.SceneObject, "bookIcon", Color32.White, TabIcons.Shelf(false));
        icon.RectTransform!.Stretch(10, 10, 10, 10);
        icon.RaycastTarget = false;

        var title = Ui.Text(h, "txtTitle", pagelumeMessages.TITLE_APP, 76, Color32.White, TextAlignment.LowerLeft);
        title.Wrap = false;
        title.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 0), new(220, 4), new(-260, 90));
        var subtitle = Ui.Text(h, "txtSubtitle", "Picture books to read, hear and explore", 32, Ink, TextAlignment.UpperLeft);
        subtitle.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 1), new(222, -6), new(-262, 80));

        var logoBar = Ui.Button(canvas, "languageLogoBar", "Visit the language web site  \u203A", Shelf, 34, Subtext);
        logoBar.RectTransform().TopStretch(LogoBarHeight, HeaderHeight);
        logoBar.OnClick.AddListener(manager.languageLogoBarClick);
    }

    private static void BuildShelf(SceneObject canvas, aboutPageManagerScript manager)
    {
        // Heading, hint and the row as one group, centred between the language bar and the navigation bar.
        var rowHeight = CellHeight * CellScale;
        var groupHeight = 200 + rowHeight + 60;
        var free = Reference.Y - HeaderHeight - LogoBarHeight - NavBarHeight;
        var top = HeaderHeight + LogoBarHeight + Math.Max(30, (free - groupHeight) / 2);

        var heading = Ui.Text(canvas, "txtShelfHeading", "Books", 56, Color32.White, TextAlignment.LowerLeft);
        heading.Wrap = false;
        heading.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(48, -top), new(-96, 80));
        var hint = Ui.Text(canvas, "txtShelfHint", "Tap a cover to choose a book, then its button to download it or open the camera.", 30, TabLabel);
        hint.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(48, -top - 96), new(-96, 90));

        var rowTop = top + 200;
        var band = Ui.Image(canvas, "ShelfBand", Shelf);
        band.RectTransform!.TopStretch(rowHeight + 60, rowTop - 24);
        band.RaycastTarget = false;

        var list = Ui.ScrollView(canvas, "BookScrollView", vertical: false, handleColor: new Color32(170, 164, 176, 120), barThickness: 8);
        list.GetComponent<RectTransform>()!.TopStretch(rowHeight + 24, rowTop);
        var content = list.Content!;
        content.Place(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(0, 0));
        content.Transform.LocalScale = new Vector3(CellScale, CellScale, 1);
        content.SceneObject.Name = "scrollViewCOntent";

        // A little room at the row's left: the list starts at anchored position (0, 0).
        list.Viewport!.Stretch(16, 0, 0, 12);
        manager.scrollViewCOntent = content.SceneObject;
    }

    private static SceneObject BuildCellTemplate(SceneObject canvas)
    {
        var holder = Ui.Node("Templates", canvas).Stretch().SceneObject;
        holder.SetActive(false);
        var cell = Ui.Node("BookCell", holder);
        cell.TopLeft(Vector2.Zero, new(CellWidth, CellHeight));
        var c = cell.SceneObject;

        var highlight = Ui.Image(c, ShelfCell.Highlight, Highlight);
        Wide(highlight.RectTransform!, 0, HighlightHeight);
        highlight.RaycastTarget = false;
        highlight.Enabled = false;

        var cover = Ui.Image(c, ShelfCell.Cover, Color32.White);
        Wide(cover.RectTransform!, CoverTop, CoverHeight);
        cover.SceneObject.AddComponent<Button>();

        var plate = Ui.Image(c, ShelfCell.NamePlate, pagelumeConstants.UI_COLOR_DARK);
        Wide(plate.RectTransform!, PlateTop, PlateHeight);
        plate.RectTransform!.Width = CoverHeight * 1.1f / WideScale;
        plate.RaycastTarget = false;
        var fit = Label(plate.SceneObject, 7.5f, new(CellWidth, PlateHeight), 1 / WideScale, wrap: true).SceneObject.AddComponent<PlateTextFit>();
        fit.stretch = WideScale;
        fit.maxFontSize = 7.5f;
        fit.minFontSize = 4.5f;

        var option = Ui.Button(c, ShelfCell.Option, null, pagelumeConstants.UI_COLOR_DARK);
        option.RectTransform().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -OptionTop), new(OptionWidth, OptionHeight));
        option.SceneObject.AddComponent<ObjectID>();
        Label(option.SceneObject, 8.5f, new(OptionWidth - 4, OptionHeight), 1, wrap: false);

        var update = Ui.Button(c, ShelfCell.Update, null, pagelumeConstants.UI_COLOR);
        update.RectTransform().Place(new(1, 1), new(1, 1), new(1, 1), new(-2, -1), new(30, 11));
        Label(update.SceneObject, 6.5f, new(30, 11), 1, wrap: false).Content = "Update";
        update.SceneObject.SetActive(false);
        return c;
    }

    // A centred label called "Text" over a thin dark rim: copies one pixel out on every side. A single
    // offset copy read as doubled text; the rim keeps light text readable on the light buttons.
    private static Text Label(SceneObject parent, float fontSize, Vector2 size, float xScale, bool wrap)
    {
        var rim = new List<Text>();
        foreach (var (dx, dy) in RimOffsets)
        {
            // The parent may be stretched sideways by 1 / xScale: the rim stays as wide as it is tall.
            var copy = Ui.Text(parent, "TextShadow", "", fontSize, Shadow, TextAlignment.MiddleCenter);
            copy.RectTransform!.At(new(0.5f, 0.5f), new(dx * RimWidth * xScale, dy * RimWidth), size);
            copy.Transform.LocalScale = new Vector3(xScale, 1, 1);
            copy.Wrap = wrap;
            rim.Add(copy);
        }

        var label = Ui.Text(parent, ShelfCell.Label, "", fontSize, Color32.White, TextAlignment.MiddleCenter);
        label.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, size);
        label.Transform.LocalScale = new Vector3(xScale, 1, 1);
        label.Wrap = wrap;
        foreach (var copy in rim)
        {
            copy.SceneObject.AddComponent<TextShadow>().source = label;
        }

        return label;
    }

    // In cell units: half a pixel to a pixel at the window sizes the app opens with.
    private const float RimWidth = 0.22f;

    private static readonly (float X, float Y)[] RimOffsets =
        [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    // Cover, highlight and name plate are 2.55 times wider per unit than tall: the shelf sizes their
    // widths as height ÷ ((picture height ÷ width) × 2.55), which then draws the picture's own shape.
    private static void Wide(RectTransform rt, float top, float height)
    {
        rt.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -top), new(height / WideScale, height));
        rt.Transform.LocalScale = new Vector3(WideScale, 1, 1);
    }

    private static void BuildNavigation(SceneObject canvas, aboutPageManagerScript manager)
    {
        var bar = Ui.Image(canvas, "NavigationBar", NavBar);
        bar.RectTransform!.BottomStretch(NavBarHeight);
        manager.btnAbout_ = GuideChrome.Tab(bar.SceneObject, 0, "btnAbout_", "Books", TabIcons.Shelf(true)).Button;
        manager.btnAudioGuide = GuideChrome.Tab(bar.SceneObject, 1, "btnAudioGuide", "Audio Guide", TabIcons.Audio(false)).Button;
        manager.btnCamera_ = GuideChrome.Tab(bar.SceneObject, 2, "btnCamera_", "Camera", TabIcons.Camera(false)).Button;
    }

    private static void BuildLoadingPanel(SceneObject canvas, aboutPageManagerScript manager, webServiceScript service)
    {
        var panel = Ui.Panel(canvas, "loadingPanelObj", Dim);
        var box = Ui.Image(panel.SceneObject, "loadingImageObj", pagelumeConstants.UI_COLOR);
        box.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(620, 300));
        manager.loadingImageObj = box;
        var text = Ui.Text(box.SceneObject, "loadingText", "Loading...Please wait...", 42, Color32.White, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(30, 40, 30, 110);
        manager.loadingText = text;

        var loader = Ui.Node("contentLoaderPanel", box.SceneObject);
        loader.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 56), new(-100, 34));
        var track = loader.SceneObject.AddComponent<Image>();
        track.Color = Track;

        // The service paints the bar in the accent colour, the colour of the box too: it runs on a light track.
        var bar = Ui.Image(loader.SceneObject, "contentLoadingProgress", pagelumeConstants.UI_COLOR);
        bar.RectTransform!.Stretch(5, 5, 5, 5);
        bar.FillAmount = 0;
        loader.SceneObject.SetActive(false);
        service.contentLoaderPanel = loader.SceneObject;
        service.contentLoadingProgress = bar;
        manager.loadingPanelObj = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    private static void BuildMessagePanel(SceneObject canvas, aboutPageManagerScript manager)
    {
        var panel = Ui.Panel(canvas, "sceneLoadingPanel", Dim);
        var box = Ui.Image(panel.SceneObject, "MessageBox", Shelf);
        box.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(680, 320));
        var stripe = Ui.Image(box.SceneObject, "MessageStripe", pagelumeConstants.UI_COLOR);
        stripe.RectTransform!.TopStretch(12);
        stripe.RaycastTarget = false;
        var text = Ui.Text(box.SceneObject, "sceneLoadingText", "", 40, Color32.White, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(40, 70, 40, 40);
        var close = Ui.Button(box.SceneObject, "btnClosePanel", "\u2715", new Color32(255, 255, 255, 40), 40, Color32.White);
        close.RectTransform().At(new(1, 1), new(-14, -24), new(72, 72));
        close.OnClick.AddListener(manager.closeMessagePanel);
        Ui.OnEscape(panel.SceneObject, manager.closeMessagePanel);
        manager.sceneLoadingPanel = panel.SceneObject;
        manager.sceneLoadingText = text;
        panel.SceneObject.SetActive(false);
    }
}
