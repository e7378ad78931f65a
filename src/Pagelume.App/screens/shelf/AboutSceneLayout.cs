using System.Numerics;
using Pagelume.App.catalogue;
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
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

        var frame = Ui.Image(h, "bookIconFrame", Color32.White);
        frame.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 0), new(150, 150));
        frame.RaycastTarget = false;
        var iconBack = Ui.Image(frame.SceneObject, "bookIconBackground", Color32.White);
        iconBack.RectTransform!.Stretch(8, 8, 8, 8);
        iconBack.RaycastTarget = false;
        manager.bookIconBackground = iconBack;
        var icon = Ui.Image(iconBack.SceneObject, "bookIcon", Color32.White, TabIcons.Shelf(true));
        icon.RectTransform!.Stretch(14, 14, 14, 14);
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
        var heading = Ui.Text(canvas, "txtShelfHeading", "Books", 52, Color32.White, TextAlignment.LowerLeft);
        heading.Wrap = false;
        heading.RectTransform!.TopStretch(90, HeaderHeight + LogoBarHeight + 40);
        heading.RectTransform.AnchoredPosition += new Vector2(40, 0);
        var hint = Ui.Text(canvas, "txtShelfHint", "Tap a cover to choose a book, then its button to download it or open the camera.", 30, TabLabel);
        hint.RectTransform!.TopStretch(90, HeaderHeight + LogoBarHeight + 140);
        hint.RectTransform.SizeDelta = new Vector2(-80, 90);
        hint.RectTransform.AnchoredPosition += new Vector2(40, 0);

        var rowTop = HeaderHeight + LogoBarHeight + 250;
        var board = Ui.Image(canvas, "ShelfBoard", Board);
        board.RectTransform!.TopStretch(26, rowTop + (CellHeight * CellScale) - 56);
        board.RaycastTarget = false;

        var list = Ui.ScrollView(canvas, "BookScrollView", vertical: false, handleColor: TabIdle, barThickness: 10);
        list.GetComponent<RectTransform>()!.TopStretch((CellHeight * CellScale) + 30, rowTop);
        var content = list.Content!;
        content.Place(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(0, 0));
        content.Transform.LocalScale = new Vector3(CellScale, CellScale, 1);
        content.SceneObject.Name = "scrollViewCOntent";
        // A little room at the row's left: the list starts at anchored position (0, 0).
        list.Viewport!.Stretch(20, 0, 0, 10);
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
        var name = Ui.Text(plate.SceneObject, "Text", "", 8.5f, Color32.White, TextAlignment.MiddleCenter);
        // Undoes the plate's stretch so the name is not drawn wide; a fixed box centred on the plate.
        name.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(CellWidth - 8, PlateHeight));
        name.Transform.LocalScale = new Vector3(1 / WideScale, 1, 1);

        var option = Ui.Button(c, ShelfCell.Option, "", pagelumeConstants.UI_COLOR_DARK, 9, Color32.White);
        option.RectTransform().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -OptionTop), new(OptionWidth, OptionHeight));
        option.SceneObject.AddComponent<ObjectID>();
        if (ShelfCell.LabelOf(option.SceneObject) is { } label)
        {
            label.Wrap = false;
        }

        var update = Ui.Button(c, ShelfCell.Update, "Update", pagelumeConstants.UI_COLOR, 7, Color32.White);
        update.RectTransform().Place(new(1, 1), new(1, 1), new(1, 1), new(-1, -2), new(34, 13));
        update.SceneObject.SetActive(false);
        return c;
    }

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
        manager.btnAbout_ = Tab(bar.SceneObject, 0, "btnAbout_", "Books", TabIcons.Shelf(true));
        manager.btnAudioGuide = Tab(bar.SceneObject, 1, "btnAudioGuide", "Audio Guide", TabIcons.Audio(false));
        manager.btnCamera_ = Tab(bar.SceneObject, 2, "btnCamera_", "Camera", TabIcons.Camera(false));
    }

    private static Button Tab(SceneObject bar, int index, string name, string label, Engine.Platform.Picture icon)
    {
        var root = Ui.Node(name, bar);
        root.Place(new(index / 3f, 0), new((index + 1) / 3f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.SceneObject.AddComponent<Image>().Color = Color32.Clear;
        var button = root.SceneObject.AddComponent<Button>();
        var image = Ui.Image(root.SceneObject, "Icon", TabIdle, icon);
        image.RaycastTarget = false;
        image.RectTransform!.At(new(0.5f, 1), new(0, -18), new(72, 72));
        var text = Ui.Text(root.SceneObject, "Label", label, 28, TabLabel, TextAlignment.MiddleCenter);
        text.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(0, 36));
        button.TargetGraphic = image;
        return button;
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
        loader.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 60), new(-100, 26));
        var track = loader.SceneObject.AddComponent<Image>();
        track.Color = Track;
        var bar = Ui.Image(loader.SceneObject, "contentLoadingProgress", Color32.White);
        bar.RectTransform!.Stretch();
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
