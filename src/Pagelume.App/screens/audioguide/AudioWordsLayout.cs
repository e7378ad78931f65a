using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.App.screens.listening;
using Pagelume.App.screens.practice;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>Builds the AudioWordsScene screen: the word cards of the current unit.</summary>
public static class AudioWordsLayout
{
    /// <summary>Font size of a card's native word, the hero of the card: one line of it is this high.</summary>
    public const float NativeFontSize = 64;

    /// <summary>Font size of a card's English line.</summary>
    public const float EnglishFontSize = 34;

    private const float TextGap = 4;
    private const float HintFontSize = 26;
    private const float RevealLeft = 400;
    private const float RevealWidth = 268;

    /// <summary>Makes the screen's objects; speaking practice records from <paramref name="run"/>'s microphone.</summary>
    public static IEnumerable<float> Build(Screen screen, AppRun run)
    {
        var canvas = GuideChrome.Screen(screen);
        var root = canvas.SceneObject;
        var header = GuideChrome.Header(root);

        var previous = GuideControls.Pill(header.SceneObject, "btnPrevious", GuideControls.PreviousLabel, 300);
        var badge = Ui.Image(header.SceneObject, "UnitBadge", GuideLook.Card);
        badge.RaycastTarget = false;
        Look.Rounded(badge, GuideLook.CardRadius, Look.ButtonShadow);
        var number = Ui.Text(badge.SceneObject, "unitNumberText", "", 72, Look.TabIdle, TextAlignment.MiddleCenter);
        number.RectTransform!.Stretch();
        var native = Ui.Text(header.SceneObject, "nativeLanguageText", "", 48, Look.Ink, TextAlignment.MiddleLeft);
        native.Wrap = false;
        var english = Ui.Text(header.SceneObject, "englishLanguageText", "", 34, Look.Ink, TextAlignment.MiddleLeft);
        english.Wrap = false;

        // The word list first: with no pointer over either list, the keys scroll the cards.
        var list = GuideChrome.List(root, "WordList");
        var side = GuideChrome.List(root, "SideUnitList");
        var tabs = GuideChrome.NavBar(root, audioCurrent: true);
        var templates = GuideChrome.Templates(root);
        var card = WordCard(templates);
        var next = NextCell(templates);
        var sideCell = SideUnitList.Cell(templates);
        yield return 0.5f;

        var player = new SceneObject(screen, "objAudioPlay").AddComponent<AudioPlayer>();
        var manager = new SceneObject(screen, "WordsManager").AddComponent<wordsManager>();
        manager.buttonWordsAbout = tabs[0].Button;
        manager.buttonWordsAudioGuide = tabs[1].Button;
        manager.buttonWordsCamera = tabs[2].Button;
        manager.wordCellTemplate = card;
        manager.nextCellTemplate = next;
        manager.scrollWordsContent = list.Content!.SceneObject;
        manager.objAudioPlay = player;
        manager.unitNumberText = number;
        manager.nativeLanguageText = native;
        manager.englishLanguageText = english;
        manager.scrollHandle = list.Handle!;
        manager.topHeader = header;

        var units = new SceneObject(screen, "SideUnits").AddComponent<SideUnitList>();
        units.Words = manager;
        units.Content = side.Content!.SceneObject;
        units.Template = sideCell;

        previous.OnClick.AddListener(manager.previousWordFunction);
        var back = GuideControls.Back(header.SceneObject, manager.HandleAudioGuideClick);
        Ui.OnEscape(root, manager.HandleAudioGuideClick);

        var listening = GuideControls.Pill(header.SceneObject, "btnListening", "\u266B  " + UiText.Get("listening.open"), 240);
        // The bar over the bottom of the list while the unit is read aloud or "Find it" runs.
        manager.activityBar = ActivityBar.Build(
            root,
            r => r.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Look.NavBarHeight + 16), new Vector2(-48, 150)),
            manager.AskAgain,
            manager.StopActivity);

        // Last on the canvas, so the panels lie over everything and their Esc comes first.
        var listeningPanel = ListeningPanelLayout.Attach(root);
        listeningPanel.ReadAloud = manager.ReadUnitAloud;
        listeningPanel.FindIt = manager.StartFindIt;
        manager.listeningPanel = listeningPanel;
        listening.OnClick.AddListener(() =>
        {
            manager.StopActivity();
            listeningPanel.Open();
        });
        var microphone = PracticeSettings.InputOf(run, screen.Stage.Clock);
        manager.voicePractice = microphone.IsAvailable ? VoicePracticeLayout.Attach(root, microphone) : null;

        var arrangement = root.AddComponent<GuideArrangement>();
        arrangement.Canvas = canvas;
        arrangement.Arrange = landscape =>
        {
            var top = GuideControls.HeaderHeight(landscape);
            header.RectTransform!.TopStretch(top);
            var row = landscape ? 0f : 48f;
            GuideControls.PlaceInHeader(back, right: false, landscape);
            GuideControls.PlaceInHeader(previous, right: true, landscape);
            var backWidth = back.GetComponent<RectTransform>()!.SizeDelta.X;
            var previousWidth = previous.GetComponent<RectTransform>()!.SizeDelta.X;

            // Wide: left of the step back; tall: in the gap between Back and the step back on the first row.
            var listeningRect = listening.GetComponent<RectTransform>()!;
            if (landscape)
            {
                listeningRect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(previousWidth + 36), 0), new Vector2(240, Look.MinTarget));
            }
            else
            {
                var gapLeft = 20 + backWidth + 8;
                var gapRight = Look.Portrait.X - 20 - previousWidth - 8;
                var width = Math.Min(240, gapRight - gapLeft);
                listeningRect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(gapLeft + ((gapRight - gapLeft - width) / 2), -16), new Vector2(width, Look.MinTarget));
            }

            var left = landscape ? backWidth + 40 : 24f;
            badge.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(left, landscape ? 0 : -row), new Vector2(110, 110));
            var textLeft = left + 130;
            var textRight = landscape ? previousWidth + 40 + 240 + 16 : 20f;
            native.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(textLeft, 2 - row), new Vector2(-(textLeft + textRight), 60));
            english.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(textLeft, -6 - row), new Vector2(-(textLeft + textRight), 46));

            var listTop = top + GuideLook.ListTopGap;
            var sideWidth = landscape ? GuideLook.SideListWidth : 0;
            list.GetComponent<RectTransform>()!.Stretch(left: landscape ? sideWidth + 24 : 0, top: listTop, bottom: Look.NavBarHeight);
            side.SceneObject.SetActive(landscape);
            GuideControls.Column(side.GetComponent<RectTransform>()!, 12, sideWidth, listTop, Look.NavBarHeight + 12);
        };
        arrangement.Apply();
        yield return 1f;
    }

    /// <summary>
    /// Stacks a sized card's native text over its English text, the pair centred in the card, with the
    /// reveal control under the English line. <paramref name="nativeHeight"/> and <paramref name="englishHeight"/>
    /// are what the two texts need; the card's height is already set.
    /// </summary>
    public static void ArrangeCard(SceneObject cell, float nativeHeight, float englishHeight)
    {
        var height = cell.GetComponent<RectTransform>()!.Height;
        var reveal = cell.FindChild("btnShowEnglish")!.GetComponent<RectTransform>()!;
        var revealHeight = Math.Max(Look.MinTarget, englishHeight + HintFontSize + 14);
        reveal.Height = revealHeight;
        // The pair is centred on the card's face, which leaves a gap above and below it.
        var room = height - GuideChrome.FaceTop - GuideChrome.FaceBottom;
        var gap = Math.Clamp(room - nativeHeight - revealHeight, 0, TextGap);
        var top = GuideChrome.FaceTop + Math.Max(0, (room - nativeHeight - gap - revealHeight) / 2);
        var native = cell.FindChild("txtNativeText")!.GetComponent<RectTransform>()!;
        native.AnchoredPosition = native.AnchoredPosition with { Y = -top };
        reveal.AnchoredPosition = reveal.AnchoredPosition with { Y = -(top + nativeHeight + gap) };
        // The English line sits at the top of the reveal control, the hint under it.
        var english = cell.FindChild("txtEnglishText")!.GetComponent<RectTransform>()!;
        english.AnchoredPosition = english.AnchoredPosition with { Y = reveal.AnchoredPosition.Y - 8 };
    }

    // One word: the tap area, the picture, the reveal control, the texts and the note that shows it plays.
    private static SceneObject WordCard(SceneObject templates)
    {
        var root = Ui.Node("WordCell", templates);
        root.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(wordsManager.CellWidth, wordsManager.CellHeight));
        var cell = root.SceneObject;
        var face = GuideChrome.CardFace(cell);
        GuideChrome.Separator(Ui.Image(cell, "imgSeperatorLine", Look.TabIdle), 170);

        var tap = Ui.Button(cell, "wordTap", color: Color32.Clear);
        tap.RectTransform().Stretch();
        tap.TargetGraphic = face;
        tap.SceneObject.AddComponent<ObjectID>();

        // The picture sits on a white tile, as on a printed page.
        var tile = Ui.Image(cell, "PictureTile", Look.Card);
        tile.RaycastTarget = false;
        tile.CornerRadius = 18;
        tile.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(86, -2), new Vector2(148, 140));
        var picture = Ui.Image(cell, "imageWord", Color32.White, TabIcons.Placeholder);
        picture.RaycastTarget = false;
        picture.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(86, 0), new Vector2(136, 136));

        // Under the native word, to the right: a press area of its own that holds the English line.
        // The card's middle stays the card's own, so a tap there plays the word.
        var show = Ui.Button(cell, "btnShowEnglish", color: GuideLook.RevealFace);
        show.GetComponent<Image>()!.CornerRadius = 16;
        show.RectTransform().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(RevealLeft, -84), new Vector2(RevealWidth, Look.MinTarget));
        show.SceneObject.AddComponent<ObjectID>();
        var hint = Ui.Text(show.SceneObject, "RevealHint", GuideControls.RevealHint, HintFontSize, GuideLook.HintInk, TextAlignment.LowerCenter);
        hint.RaycastTarget = false;
        hint.RectTransform!.Stretch(8, 0, 8, 6);
        var bar = Ui.Image(show.SceneObject, "RevealBar", Look.Accent);
        bar.RaycastTarget = false;
        bar.CornerRadius = 3;
        bar.RectTransform!.BottomStretch(6, 4);
        bar.SceneObject.SetActive(false);

        var native = Ui.Text(cell, "txtNativeText", "", NativeFontSize, Look.TabIdle, TextAlignment.UpperLeft);
        native.RaycastTarget = false;
        native.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(182, -10), new Vector2(456, NativeFontSize));
        var english = Ui.Text(cell, "txtEnglishText", wordsManager.ShowEnglishText, EnglishFontSize, GuideLook.CardSubtext, TextAlignment.UpperCenter);
        english.RaycastTarget = false;
        english.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(RevealLeft + 8, -92), new Vector2(RevealWidth - 16, EnglishFontSize));

        // Speaking practice, under the native word left of the reveal; only with a microphone.
        var say = Ui.Button(cell, "btnSayIt", UiText.Get("practice.open"), GuideLook.RevealFace, HintFontSize, GuideLook.HintInk);
        say.GetComponent<Image>()!.CornerRadius = 16;
        say.RectTransform().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(182, -84), new Vector2(RevealLeft - 182 - 12, Look.MinTarget));
        say.SceneObject.SetActive(false);

        var badge = Ui.Image(cell, "SoundMarkBack", Look.Accent);
        badge.RaycastTarget = false;
        badge.CornerRadius = 44;
        badge.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-64, 0), new Vector2(88, 88));
        badge.SceneObject.SetActive(false);
        var mark = Ui.Text(cell, "SoundMark", WordCardFeedback.NoteIdle, 60, Look.Accent, TextAlignment.MiddleCenter);
        mark.RaycastTarget = false;
        mark.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-64, 0), new Vector2(88, 88));
        cell.AddComponent<WordCardFeedback>();
        return cell;
    }

    // The last cell: its first child is the button that moves on to the next unit.
    private static SceneObject NextCell(SceneObject templates)
    {
        var root = Ui.Node("NextCell", templates);
        root.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(wordsManager.CellWidth, wordsManager.CellHeight));
        var button = Ui.Button(root.SceneObject, "btnNext", GuideControls.NextLabel, Look.Accent, 40, Look.Ink);
        Look.Rounded(button.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        button.RectTransform().Stretch(120, 30, 120, 30);
        return root.SceneObject;
    }
}
