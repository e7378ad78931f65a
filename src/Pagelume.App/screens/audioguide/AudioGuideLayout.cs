/*
 * Builds the unit list screen in two steps, as an iterator that hands its caller a fraction of the
 * work done after each. The first step makes what is seen: canvas, header, list, navigation bar,
 * cell template and message panel. The second makes the audioGuideManager, hands it those objects,
 * connects the back handling and places everything for the window's shape. UnitCell makes only a
 * template with empty texts, which the manager receives together with the list's content object.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>Builds the AudioGuideScene screen: the unit list of the selected book.</summary>
public static class AudioGuideLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        var canvas = GuideChrome.Screen(screen).SceneObject;
        var header = GuideChrome.Header(canvas);
        // Opened from the camera's unit chooser, the list picks the page the camera opens on.
        var heading = UiText.Get(pagelumeConstants.isFromCameraScene ? "guide.chooseForCamera" : "nav.audioGuide");
        var title = Ui.Text(header.SceneObject, "Title", heading, 34, Look.Ink);
        var bookName = Ui.Text(header.SceneObject, "objBookName", "", 56, Look.Ink);
        // The name's box is one line high (72 units), so a long name must not wrap into a second
        // line.
        bookName.Wrap = false;

        var list = GuideChrome.List(canvas, "UnitList");
        var tabs = GuideChrome.NavBar(canvas, audioCurrent: true);
        var templates = GuideChrome.Templates(canvas);
        var cell = UnitCell(templates);
        var (panel, panelText) = GuideChrome.MessagePanel(canvas);
        // As an iterator, Build runs nothing until it is enumerated. A caller that stops here has
        // the visible objects but no manager, no back handling and no arrangement.
        yield return 0.5f;

        var manager = new SceneObject(screen, "AudioGuideManager").AddComponent<audioGuideManager>();
        // The tabs are taken by position: 0 about, 1 audio guide, 2 camera. A change in the order
        // NavBar returns them would silently connect the wrong buttons and icons.
        manager.buttonAbout = tabs[0].Button;
        manager.buttonAudioGuide = tabs[1].Button;
        manager.buttonCamera = tabs[2].Button;
        manager.audioImage = tabs[1].Icon;
        manager.cameraImage = tabs[2].Icon;
        manager.audioHighted = TabIcons.Audio(true);
        manager.audioNormal = TabIcons.Audio(false);
        manager.cameraHighted = TabIcons.Camera(true);
        manager.cameraNormal = TabIcons.Camera(false);
        manager.sceneLoadingPanel = panel;
        manager.sceneLoadingText = panelText;
        manager.unitCellTemplate = cell;
        manager.unitListContent = list.Content!.SceneObject;
        manager.objBookName = bookName;
        manager.scrollHandle = list.Handle!;
        manager.topHeader = header;

        // The audio tab leads back to the word cards of the current unit.
        tabs[1].Button.OnClick.AddListener(manager.HandleAudioClick);
        var back = GuideControls.Back(header.SceneObject, manager.HandleBackClick);
        Ui.OnEscape(canvas, manager.HandleBackClick);

        // Canvas and Arrange are both set before Apply is called below. The callback captures the
        // objects made above and sets absolute values, so it can run again for either shape.
        var arrangement = canvas.AddComponent<GuideArrangement>();
        arrangement.Canvas = canvas.GetComponent<Canvas>()!;
        arrangement.Arrange = landscape =>
        {
            var top = GuideControls.HeaderHeight(landscape);
            header.RectTransform!.TopStretch(top);
            GuideControls.PlaceInHeader(back, right: false, landscape);
            // In landscape the texts start 50 units beyond the back button's width; in portrait
            // they start at 40 and sit lower instead. The width of -(textLeft + 40) leaves 40
            // units free at the right in both.
            var textLeft = landscape ? back.GetComponent<RectTransform>()!.SizeDelta.X + 50 : 40f;
            title.RectTransform!.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textLeft, landscape ? -18 : -108), new Vector2(-(textLeft + 40), 44));
            bookName.RectTransform!.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textLeft, landscape ? -62 : -150), new Vector2(-(textLeft + 40), 72));
            list.GetComponent<RectTransform>()!.Stretch(top: top + GuideLook.ListTopGap, bottom: Look.NavBarHeight);
            manager.Columns = landscape ? 2 : 1;
        };
        arrangement.Apply();
        yield return 1f;
    }

    // One unit: number, native name over English name, a chevron, and the tap area over all of it.
    private static SceneObject UnitCell(SceneObject templates)
    {
        var root = Ui.Node("UnitCell", templates);
        // The size comes from the manager's own constants, so template and manager share one
        // measure of a cell.
        root.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(audioGuideManager.CellWidth, audioGuideManager.CellHeight));
        var cell = root.SceneObject;
        var face = GuideChrome.CardFace(cell);

        var tap = Ui.Button(cell, "btnCellTap", color: Color32.Clear);
        tap.RectTransform().Stretch();
        // The button's own image is clear, so its state colours go to the card face, where they
        // can be seen.
        tap.TargetGraphic = face;
        tap.SceneObject.AddComponent<ObjectID>();

        var number = Ui.Text(cell, "txtUnitNumber", "", 64, Look.TabIdle, TextAlignment.MiddleCenter);
        number.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110));
        var native = Ui.Text(cell, "txtNativeText", "", 44, Look.TabIdle, TextAlignment.MiddleLeft);
        native.Wrap = false;
        // The names lie over the tap area, so they let taps through to the button beneath.
        native.RaycastTarget = false;
        // Starting at 150 with a width of -223 leaves 73 units at the right (223 - 150) for the
        // chevron. The number's box ends at 130 (20 + 110), clear of the text.
        native.RectTransform!.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(150, -26), new Vector2(-223, 56));
        var english = Ui.Text(cell, "txtEnglishText", "", 32, GuideLook.CardSubtext, TextAlignment.MiddleLeft);
        english.Wrap = false;
        english.RaycastTarget = false;
        english.RectTransform!.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(150, 30), new Vector2(-223, 44));
        var chevron = Ui.Text(cell, "Chevron", "\u203A", 72, Look.Accent, TextAlignment.MiddleCenter);
        chevron.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 4), new Vector2(60, 100));
        var line = Ui.Image(cell, "imgSeperatorLine", Look.TabIdle);
        GuideChrome.Separator(line, 150);
        return cell;
    }
}
