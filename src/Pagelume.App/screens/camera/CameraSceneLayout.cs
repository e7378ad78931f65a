using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Builds the CameraScene screen: the camera picture behind everything, the AR camera, the word-button
/// template, and the interface over them (unit header with previous, next and the unit chooser, the
/// navigation bar, the warning, info and loading panels).
/// </summary>
public static class CameraSceneLayout
{
    /// <summary>Header height in canvas units.</summary>
    public const float HeaderHeight = 300;

    /// <summary>Navigation bar height in canvas units.</summary>
    public const float NavigationHeight = GuideLook.NavBarHeight * TabScale;

    // This canvas is 1080 wide, the shelf's and the audio guide's 828.
    private const float TabScale = 1080f / 828;

    private static readonly Color32 Ink = new(74, 52, 56);
    private static readonly Color32 Shade = new(0, 0, 0, 150);

    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = screen;
        var background = new SceneObject("CameraBackground").AddComponent<BackgroundPicture>();

        // The behaviours that restore the book and open the tracker come first: creation steps run in
        // the order the behaviours were added, and the AR camera's smoothing needs the tracker.
        var managerObject = new SceneObject("GameObjectCameraManager");
        var manager = managerObject.AddComponent<cameraManager>();
        var session = managerObject.AddComponent<ArSession>();
        managerObject.AddComponent<CameraFocusController>();
        manager.objAudioPlay = managerObject.AddComponent<AudioPlayer>();

        var cameraObject = new SceneObject("ARCamera");
        var arCamera = cameraObject.AddComponent<MainCamera>();
        session.background = background;
        session.arCamera = arCamera;
        session.worldAnchor = cameraObject.AddComponent<ArWorldAnchor>();
        cameraObject.AddComponent<SmoothCamera>().smoothingFrames = 2;
        yield return 0.2f;

        manager.augmentationObject = BuildWordButton();
        yield return 0.4f;

        var canvas = Ui.Canvas("Canvas").SceneObject;
        BuildHeader(canvas, manager);
        BuildNavigation(canvas, manager);
        yield return 0.7f;

        BuildWarning(canvas, manager);
        BuildLoading(canvas, manager);
        BuildInfo(canvas, manager);
        yield return 1f;
    }

    // The word object: tap target and sound at its root, the word's picture on a coloured tile.
    // Everything starts hidden: a word object shows once its target is found.
    private static SceneObject BuildWordButton()
    {
        var root = new SceneObject("WordButton");
        root.AddComponent<AudioContainer>();
        root.AddComponent<BoxCollider>().Enabled = false;

        var button = new SceneObject("WordPicture", root) { Tag = "audioBtn" };
        button.AddComponent<PictureRenderer>().Enabled = false;

        // Just behind the picture, seen from the camera it faces.
        var tile = new SceneObject("WordTile", button) { Tag = "audioBtnBackground" };
        tile.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        var tileRenderer = tile.AddComponent<PictureRenderer>();
        tileRenderer.Enabled = false;
        tileRenderer.Color = pagelumeConstants.UI_COLOR;

        root.SetActive(false);
        return root;
    }

    private static void BuildHeader(SceneObject canvas, cameraManager manager)
    {
        var header = Ui.Image(canvas, "topHeader", pagelumeConstants.UI_COLOR_LIGHT);
        header.RectTransform!.TopStretch(HeaderHeight);
        manager.topHeader = header;
        var h = header.SceneObject;

        var badge = Ui.Image(h, "UnitBadge", Color32.White);
        badge.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 20), new(170, 170));
        badge.RaycastTarget = false;
        var number = Ui.Text(badge.SceneObject, "txtUnitNumber", "", 96, pagelumeConstants.UI_COLOR, TextAlignment.MiddleCenter);
        number.RectTransform!.Stretch();
        manager.txtUnitNumber = number;

        var la = Ui.Text(h, "txtUnitLa", "", 64, Color32.White, TextAlignment.LowerLeft);
        la.Wrap = false;
        la.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 0), new(240, 30), new(-610, 90));
        la.SceneObject.AddComponent<HeaderTextFit>().text = la;
        manager.txtUnitLa = la;

        var english = Ui.Text(h, "txtUnitEngWord", "", 46, Ink, TextAlignment.UpperLeft);
        english.Wrap = false;
        english.RectTransform!.Place(new(0, 0.5f), new(1, 0.5f), new(0, 1), new(240, 20), new(-610, 70));
        var fit = english.SceneObject.AddComponent<HeaderTextFit>();
        fit.text = english;
        fit.maxSize = 46;
        fit.minSize = 24;
        manager.txtUnitEngWord = english;

        var previous = Ui.Button(h, "btnPrevious", "<", Color32.White, 84, pagelumeConstants.UI_COLOR);
        previous.RectTransform!.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-200, 20), new(130, 130));
        previous.OnClick.AddListener(manager.PreviousBtnClick);

        var next = Ui.Button(h, "btnNext", ">", Color32.White, 84, pagelumeConstants.UI_COLOR);
        next.RectTransform!.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-40, 20), new(130, 130));
        next.OnClick.AddListener(manager.NextBtnClick);

        var units = Ui.Button(canvas, "btnSelectUnit", "Select Unit", pagelumeConstants.UI_COLOR, 44, Color32.White);
        units.RectTransform!.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -HeaderHeight - 30), new(330, 100));
        units.OnClick.AddListener(manager.SelectUnitBtnClick);
    }

    private static void BuildNavigation(SceneObject canvas, cameraManager manager)
    {
        // The shelf's and the audio guide's bar, scaled from their 828-wide canvas to this 1080-wide one.
        var bar = Ui.Image(canvas, "NavigationBar", GuideLook.NavBar);
        bar.RectTransform!.BottomStretch(NavigationHeight);
        var b = bar.SceneObject;

        manager.btnAboutScene_ = GuideChrome.Tab(b, 0, "btnAboutScene_", "Books", TabIcons.Shelf(false), TabScale).Button;
        manager.btnAudioGuide_ = GuideChrome.Tab(b, 1, "btnAudioGuide_", "Audio Guide", TabIcons.Audio(false), TabScale).Button;
        manager.btnCameraScene_ = GuideChrome.Tab(b, 2, "btnCameraScene_", "Camera", TabIcons.Camera(true), TabScale).Button;
    }

    private static void BuildWarning(SceneObject canvas, cameraManager manager)
    {
        var panel = Ui.Image(canvas, "WarningPanel_", new Color32(255, 255, 255, 235));
        panel.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, NavigationHeight + 30), new(-80, 220));
        var text = Ui.Text(panel.SceneObject, "txtWarning", IsVirtual ? VirtualCameraHint : WebcamHint, 40, Ink, TextAlignment.MiddleLeft);
        text.RectTransform!.Stretch(36, 16, 220, 16);
        manager.WarningPanel_ = panel.SceneObject;
        manager.GetComponent<ArSession>()!.warningText = text;

        var close = Ui.Button(panel.SceneObject, "btnWarning_", "OK", pagelumeConstants.UI_COLOR, 48, Color32.White);
        close.RectTransform!.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-30, 0), new(160, 120));
        manager.btnWarning_ = close;
    }

    /// <summary>The warning panel's text with the virtual page camera.</summary>
    public const string VirtualCameraHint = "No webcam in use: you see a printed page of the book. Page Up/Down or 1-9 turn pages, the mouse tilts the book (hold the right button for more). Tap a word picture to hear it.";

    /// <summary>The warning panel's text with a webcam or a file.</summary>
    public const string WebcamHint = "Hold a printed page of the book in front of the camera, then tap a word picture to hear it.";

    /// <summary>The warning panel's text when the webcam asked for did not open.</summary>
    public const string FallbackHint = "The webcam could not be opened, so you see a printed page of the book instead. Page Up/Down or 1-9 turn pages, the mouse tilts the book.";

    private static bool IsVirtual => string.Equals(CameraSettings.Source.Trim(), CameraSettings.Virtual, StringComparison.OrdinalIgnoreCase);

    private static void BuildLoading(SceneObject canvas, cameraManager manager)
    {
        var loading = Ui.Image(canvas, "loadingObj", Shade);
        loading.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(420, 260));
        loading.RaycastTarget = false;
        var bar = Ui.Image(loading.SceneObject, "loadingImageObj", pagelumeConstants.UI_COLOR);
        bar.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 50), new(-80, 24));
        bar.RaycastTarget = false;
        var text = Ui.Text(loading.SceneObject, "txtLoading", "Loading...", 52, Color32.White, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(0, 20, 0, 90);
        loading.SceneObject.AddComponent<LoadingSweep>().bar = bar;
        manager.loadingObj = loading.SceneObject;
        manager.loadingImageObj = bar;
        loading.SceneObject.SetActive(false);
    }

    private static void BuildInfo(SceneObject canvas, cameraManager manager)
    {
        var panel = Ui.Panel(canvas, "infoImagePanel", Shade);
        var image = Ui.Image(panel.SceneObject, "infoImage", Color32.White);
        image.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(900, 1300));
        image.PreserveAspect = true;
        // On the picture's corner, which moves as the picture is fitted.
        var close = Ui.Button(image.SceneObject, "btnInfoCross", "X", Color32.White, 64, Ink);
        close.RectTransform!.Place(new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-20, -20), new(120, 120));
        close.OnClick.AddListener(manager.InfoCrossBtnClick);
        manager.infoImagePanel = panel.SceneObject;
        manager.infoImage = image;
        panel.SceneObject.SetActive(false);
    }
}
