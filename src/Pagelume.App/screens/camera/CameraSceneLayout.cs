using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.App.screens.listening;
using Pagelume.App.screens.practice;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Builds the CameraScene screen: the camera picture behind everything, the AR camera, the word-button
/// template, and the interface over them: the unit header with the book's info, previous, next and the
/// unit chooser, the navigation bar, the help line, the notice, and the warning, info and loading panels.
/// A wide window gets one header row and the picture between header and bar; a tall one keeps the
/// phone's arrangement with the controls in a second header row.
/// </summary>
public static class CameraSceneLayout
{
    /// <summary>Header height in canvas units: one row wide, two rows tall.</summary>
    public const float WideHeaderHeight = 150;

    public const float TallHeaderHeight = 270;

    /// <summary>Navigation bar height in canvas units.</summary>
    public const float NavigationHeight = Look.NavBarHeight;

    /// <summary>Side of the round header buttons: at least 48 pixels at the smallest usual window.</summary>
    public const float ButtonSide = 100;

    /// <summary>The warning panel's text with the virtual page camera.</summary>
    public static string VirtualCameraHint => UiText.Get("camera.hint.virtual");

    /// <summary>The warning panel's text with a webcam or a file.</summary>
    public static string WebcamHint => UiText.Get("camera.hint.webcam");

    /// <summary>The warning panel's text when the webcam asked for did not open.</summary>
    public static string FallbackHint => UiText.Get("camera.hint.fallback");

    /// <summary>The warning panel's text when the webcam stopped sending pictures mid-session.</summary>
    public static string LostHint => UiText.Get("camera.hint.lost");

    /// <summary>Makes the screen's objects, filming with <paramref name="run"/>'s camera.</summary>
    public static IEnumerable<float> Build(Screen screen, AppRun run)
    {
        var camera = run.Options.Camera;
        var background = new SceneObject(screen, "CameraBackground").AddComponent<BackgroundPicture>();

        // The behaviours that restore the book and open the tracker come first: creation steps run in
        // the order the behaviours were added, and the AR camera's smoothing needs the tracker.
        var managerObject = new SceneObject(screen, "GameObjectCameraManager");
        var manager = managerObject.AddComponent<cameraManager>();
        var session = managerObject.AddComponent<ArSession>();
        session.Options = camera;
        managerObject.AddComponent<CameraFocusController>().session = session;
        manager.objAudioPlay = managerObject.AddComponent<AudioPlayer>();
        var coach = managerObject.AddComponent<CameraCoach>();
        var navigation = managerObject.AddComponent<CameraNavigation>();
        coach.Manager = manager;
        coach.Session = session;
        navigation.Manager = manager;
        navigation.Session = session;
        navigation.Carried = run.Keep(() => new CameraCarryOver());
        manager.session = session;

        var cameraObject = new SceneObject(screen, "ARCamera");
        var arCamera = cameraObject.AddComponent<MainCamera>();
        session.Background = background;
        session.ArCamera = arCamera;
        session.WorldAnchor = cameraObject.AddComponent<ArWorldAnchor>();
        var smoothing = cameraObject.AddComponent<SmoothCamera>();
        smoothing.smoothingFrames = 2;
        smoothing.session = session;
        yield return 0.2f;

        manager.augmentationObject = BuildWordButton(screen);
        yield return 0.4f;

        var window = screen.Stage.Input.WindowSize;
        var wide = Look.IsLandscape(window);
        var canvas = Ui.Canvas(screen, "Canvas", Look.ReferenceFor(window)).SceneObject;
        navigation.BuiltWide = wide;
        BuildHeader(canvas, manager, navigation, wide);
        BuildNavigation(canvas, manager);
        BuildCoach(canvas, coach, navigation, wide);
        yield return 0.7f;

        BuildWarning(canvas, manager, camera, wide);
        BuildLoading(canvas, manager);
        BuildInfo(canvas, manager, wide);
        Ui.OnEscape(canvas, navigation.Back);
        BuildListening(canvas, manager, PracticeSettings.InputOf(run, screen.Stage.Clock), wide);
        yield return 1f;
    }

    // Listening over the picture, above the navigation: the panel's control at the right, speaking
    // practice for the word tapped last at the left, and the bar of read-aloud and "Find it".
    private static void BuildListening(SceneObject canvas, cameraManager manager, IMicrophone microphone, bool wide)
    {
        var lift = NavigationHeight + 20;
        var open = Ui.Button(canvas, "btnListening", "\u266B  " + UiText.Get("listening.open"), Look.Card, Look.BodySize, Look.Ink);
        Look.Rounded(open.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        open.RectTransform!.Place(new(1, 0), new(1, 0), new(1, 0), new(-24, lift), new(270, Look.MinTarget));

        var say = Ui.Button(canvas, "btnSayIt", "", Look.Card, Look.BodySize, Look.Ink);
        Look.Rounded(say.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        say.RectTransform!.Place(new(0, 0), new(0, 0), new(0, 0), new(24, lift), new(360, Look.MinTarget));
        var sayLabel = say.SceneObject.FindChild("Text")?.GetComponent<Text>();
        say.SceneObject.SetActive(false);
        manager.sayItButton = say;
        manager.sayItLabel = sayLabel;
        say.OnClick.AddListener(manager.OpenSayIt);

        // Wide, the bar shares the bottom row with the Listening control; tall, it sits above that row.
        manager.activityBar = ActivityBar.Build(
            canvas,
            r =>
            {
                if (wide)
                {
                    r.Place(new(0, 0), new(1, 0), new(0, 0), new(24, lift - 14), new(-(24 + 24 + 270 + 16), 110));
                }
                else
                {
                    r.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, lift + Look.MinTarget + 16), new(-48, 150));
                }
            },
            manager.AskAgain,
            manager.StopActivity);

        var panel = ListeningPanelLayout.Attach(canvas);
        panel.ReadAloud = manager.ReadPageAloud;
        panel.FindIt = manager.StartFindIt;
        manager.listeningPanel = panel;
        open.OnClick.AddListener(() =>
        {
            manager.StopActivity();
            panel.Open();
        });
        manager.voicePractice = microphone.IsAvailable ? VoicePracticeLayout.Attach(canvas, microphone) : null;
    }

    // The word object: tap target and sound at its root; on the page's plane a soft see-through
    // highlight over the printed word and a halo that glows on a tap and while the word plays.
    // Everything starts hidden: a word object shows once its target is found.
    private static SceneObject BuildWordButton(Screen screen)
    {
        var root = new SceneObject(screen, "WordButton");
        root.AddComponent<AudioContainer>();
        root.AddComponent<BoxCollider>().Enabled = false;

        var button = new SceneObject("WordPicture", root) { Tag = "audioBtn" };
        var halo = button.AddComponent<PictureRenderer>();
        halo.Enabled = false;
        halo.Picture = WordHighlight.Glow;
        halo.Color = WordButtonFeedback.GlowColor with { A = 0 };

        // Just behind the halo, seen from the camera.
        var tile = new SceneObject("WordTile", button) { Tag = "audioBtnBackground" };
        tile.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        var tileRenderer = tile.AddComponent<PictureRenderer>();
        tileRenderer.Enabled = false;
        tileRenderer.Picture = WordHighlight.Highlight;
        tileRenderer.Color = pagelumeConstants.UI_COLOR;

        var feedback = root.AddComponent<WordButtonFeedback>();
        feedback.Button = button;
        feedback.Glow = halo;

        root.SetActive(false);
        return root;
    }

    private static void BuildHeader(SceneObject canvas, cameraManager manager, CameraNavigation navigation, bool wide)
    {
        var height = wide ? WideHeaderHeight : TallHeaderHeight;
        var header = Ui.Image(canvas, "topHeader", Look.Header);
        header.RectTransform!.TopStretch(height);
        header.Shadow = Look.CardShadow;
        manager.topHeader = header;
        var h = header.SceneObject;

        // The first row: the unit's number in its badge and its names.
        const float row = WideHeaderHeight;
        var badge = Ui.Image(h, "UnitBadge", Look.Ink);
        badge.RectTransform!.Place(new(0, 1), new(0, 1), new(0, 0.5f), new(24, -row / 2), new(112, 112));
        badge.CornerRadius = 56;
        badge.RaycastTarget = false;
        var number = Ui.Text(badge.SceneObject, "txtUnitNumber", "", 60, pagelumeConstants.UI_COLOR, TextAlignment.MiddleCenter);
        number.RectTransform!.Stretch();
        manager.txtUnitNumber = number;

        // Wide, the controls share the row: keep the names clear of them.
        var namesRight = wide ? -(24 + 270 + (3 * (ButtonSide + 16)) + 16) : -(24 + (2 * (ButtonSide + 16)) + 8);
        var la = Ui.Text(h, "txtUnitLa", "", 52, Look.Ink, TextAlignment.LowerLeft);
        la.Wrap = false;
        la.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 0), new(160, -row / 2 + 2), new(namesRight - 160, 64));
        var laFit = la.SceneObject.AddComponent<HeaderTextFit>();
        laFit.Text = la;
        laFit.MaxSize = 52;
        laFit.MinSize = 28;
        manager.txtUnitLa = la;

        var english = Ui.Text(h, "txtUnitEngWord", "", 36, Look.Ink, TextAlignment.UpperLeft);
        english.Wrap = false;
        english.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(160, -row / 2 - 2), new(namesRight - 160, 50));
        var fit = english.SceneObject.AddComponent<HeaderTextFit>();
        fit.Text = english;
        fit.MaxSize = 36;
        fit.MinSize = Look.SmallSize;
        manager.txtUnitEngWord = english;

        var next = RoundButton(h, "btnNext", ">", new(1, 1), new(-24, -row / 2));
        next.OnClick.AddListener(manager.NextBtnClick);
        next.OnClick.AddListener(navigation.AfterStep);
        var previous = RoundButton(h, "btnPrevious", "<", new(1, 1), new(-24 - ButtonSide - 16, -row / 2));
        previous.OnClick.AddListener(manager.PreviousBtnClick);
        previous.OnClick.AddListener(navigation.AfterStep);

        Button units;
        Button info;
        if (wide)
        {
            var right = -24 - (2 * (ButtonSide + 16));
            units = TextButton(h, "btnSelectUnit", "Select Unit", new(1, 1), new(right, -row / 2), new(270, ButtonSide));
            info = RoundButton(h, "btnBookInfo", "i", new(1, 1), new(right - 270 - 16, -row / 2));
        }
        else
        {
            var second = -row - ((TallHeaderHeight - row) / 2) + 8;
            units = TextButton(h, "btnSelectUnit", "Select Unit", new(1, 1), new(-24, second), new(300, ButtonSide));
            info = RoundButton(h, "btnBookInfo", "i", new(0, 1), new(24 + ButtonSide, second));
        }

        units.OnClick.AddListener(manager.SelectUnitBtnClick);
        info.OnClick.AddListener(navigation.ShowBookInfo);
        navigation.InfoButton = info.SceneObject;
    }

    // A round white button with an inked glyph, its right edge (or left, anchored left) at position.
    private static Button RoundButton(SceneObject parent, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var b = Ui.Button(parent, name, glyph, Look.Card, 52, Look.Ink);
        b.GetComponent<RectTransform>()!.Place(anchor, anchor, new(1, 0.5f), position, new(ButtonSide, ButtonSide));
        if (b.GetComponent<Image>() is { } face)
        {
            Look.Rounded(face, ButtonSide / 2, Look.ButtonShadow);
        }

        return b;
    }

    private static Button TextButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = Ui.Button(parent, name, label, Look.Idle, Look.BodySize, Look.Ink);
        b.GetComponent<RectTransform>()!.Place(anchor, anchor, new(1, 0.5f), position, size);
        if (b.GetComponent<Image>() is { } face)
        {
            Look.Rounded(face, Look.ButtonRadius, Look.ButtonShadow);
        }

        return b;
    }

    private static void BuildNavigation(SceneObject canvas, cameraManager manager)
    {
        var b = TabBar.Bar(canvas, NavigationHeight).SceneObject;
        manager.btnAboutScene_ = TabBar.Tab(b, 0, "btnAboutScene_", UiText.Get("nav.books"), TabIcons.Shelf(false)).Button;
        manager.btnAudioGuide_ = TabBar.Tab(b, 1, "btnAudioGuide_", UiText.Get("nav.audioGuide"), TabIcons.Audio(false)).Button;
        manager.btnCameraScene_ = TabBar.Tab(b, 2, "btnCameraScene_", UiText.Get("nav.camera"), TabIcons.Camera(true)).Button;
    }

    // The help line in the middle of the picture, and the notice under the header.
    private static void BuildCoach(SceneObject canvas, CameraCoach coach, CameraNavigation navigation, bool wide)
    {
        var pill = Ui.Image(canvas, "CoachLine", Look.Card);
        pill.RectTransform!.At(new(0.5f, 0.5f), new(0, -30), new(wide ? 820 : 720, 132));
        Look.Rounded(pill, 66, Look.CardShadow);
        pill.RaycastTarget = false;
        var icon = Ui.Image(pill.SceneObject, "CoachIcon", Look.AccentInk, CoachIcons.For(CoachHint.HoldPageUp));
        icon.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(76, 0), new(88, 88));
        icon.RaycastTarget = false;
        var text = Ui.Text(pill.SceneObject, "txtCoach", "", wide ? Look.BodySize : 40, Look.Ink, TextAlignment.MiddleLeft);
        text.RectTransform!.Stretch(140, 10, 36, 10);
        text.RaycastTarget = false;
        coach.Panel = pill.SceneObject;
        coach.Text = text;
        coach.Icon = icon;
        pill.SceneObject.SetActive(false);

        var top = wide ? WideHeaderHeight : TallHeaderHeight;
        var notice = Ui.Image(canvas, "NoticePanel", Look.Card);
        notice.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -top - 24), new(wide ? 760 : 700, 84));
        Look.Rounded(notice, 42, Look.CardShadow);
        notice.RaycastTarget = false;
        var noticeText = Ui.Text(notice.SceneObject, "txtNotice", "", Look.SmallSize + 2, Look.Ink, TextAlignment.MiddleCenter);
        noticeText.RectTransform!.Stretch(24, 6, 24, 6);
        noticeText.RaycastTarget = false;
        navigation.NoticePanel = notice.SceneObject;
        navigation.NoticeText = noticeText;
        notice.SceneObject.SetActive(false);
    }

    private static void BuildWarning(SceneObject canvas, cameraManager manager, CameraOptions camera, bool wide)
    {
        var panel = Ui.Image(canvas, "WarningPanel_", Look.Card);
        if (wide)
        {
            panel.RectTransform!.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, NavigationHeight + 24), new(1180, 170));
        }
        else
        {
            panel.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, NavigationHeight + 24), new(-48, 250));
        }

        Look.Rounded(panel, Look.CardRadius, Look.CardShadow);
        var text = Ui.Text(panel.SceneObject, "txtWarning", camera.IsVirtual ? VirtualCameraHint : WebcamHint, Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
        text.RectTransform!.Stretch(32, 14, 210, 14);
        manager.WarningPanel_ = panel.SceneObject;
        manager.GetComponent<ArSession>()!.WarningText = text;

        var close = Ui.Button(panel.SceneObject, "btnWarning_", "OK", Look.Accent, Look.BodySize, Look.Ink);
        close.GetComponent<RectTransform>()!.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-28, 0), new(160, ButtonSide));
        if (close.GetComponent<Image>() is { } face)
        {
            Look.Rounded(face, Look.ButtonRadius, Look.ButtonShadow);
        }

        manager.btnWarning_ = close;
    }

    private static void BuildLoading(SceneObject canvas, cameraManager manager)
    {
        var loading = Ui.Image(canvas, "loadingObj", Look.Card);
        loading.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, new(380, 200));
        Look.Rounded(loading, Look.CardRadius, Look.CardShadow);
        loading.RaycastTarget = false;
        var bar = Ui.Image(loading.SceneObject, "loadingImageObj", pagelumeConstants.UI_COLOR);
        bar.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 44), new(-80, 20));
        bar.RaycastTarget = false;
        var text = Ui.Text(loading.SceneObject, "txtLoading", UiText.Get("loading.loading"), Look.HeadingSize, Look.Ink, TextAlignment.MiddleCenter);
        text.RectTransform!.Stretch(0, 20, 0, 80);
        loading.SceneObject.AddComponent<LoadingSweep>().Bar = bar;
        manager.loadingObj = loading.SceneObject;
        manager.loadingImageObj = bar;
        loading.SceneObject.SetActive(false);
    }

    private static void BuildInfo(SceneObject canvas, cameraManager manager, bool wide)
    {
        var panel = Ui.Panel(canvas, "infoImagePanel", Look.Dim);
        var image = Ui.Image(panel.SceneObject, "infoImage", Color32.White);
        image.RectTransform!.At(new(0.5f, 0.5f), Vector2.Zero, wide ? InfoSizeWide : InfoSizeTall);
        image.PreserveAspect = true;
        // On the picture's corner, which moves as the picture is fitted.
        var close = Ui.Button(image.SceneObject, "btnInfoCross", "X", Look.Card, 48, Look.Ink);
        close.GetComponent<RectTransform>()!.Place(new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-16, -16), new(ButtonSide, ButtonSide));
        if (close.GetComponent<Image>() is { } face)
        {
            Look.Rounded(face, ButtonSide / 2, Look.ButtonShadow);
        }

        close.OnClick.AddListener(manager.InfoCrossBtnClick);
        manager.infoImagePanel = panel.SceneObject;
        manager.infoImage = image;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>The info picture's frame in a wide window and in a tall one, in canvas units.</summary>
    public static readonly Vector2 InfoSizeWide = new(1000, 620);

    public static readonly Vector2 InfoSizeTall = new(720, 1040);
}
