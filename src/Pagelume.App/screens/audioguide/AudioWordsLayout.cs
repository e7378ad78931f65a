using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>Builds the AudioWordsScene screen: the word cards of the current unit.</summary>
public static class AudioWordsLayout
{
    /// <summary>Font size of a card's native word: one line of it is this high.</summary>
    public const float NativeFontSize = 40;

    /// <summary>Font size of a card's English line.</summary>
    public const float EnglishFontSize = 30;

    private const float TextGap = 14;
    private const float RevealPadding = 12;

    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        var canvas = GuideChrome.Screen().SceneObject;
        var header = GuideChrome.Header(canvas);

        var previous = Ui.Button(header.SceneObject, "btnPrevious", "\u2039", new Color32(255, 255, 255, 50), 80, GuideLook.HeaderText);
        previous.RectTransform().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(64, 150));
        var badge = Ui.Image(header.SceneObject, "UnitBadge", GuideLook.Card);
        badge.RaycastTarget = false;
        badge.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(130, 130));
        var number = Ui.Text(badge.SceneObject, "unitNumberText", "", 80, GuideLook.TabIdle, TextAlignment.MiddleCenter);
        number.RectTransform!.Stretch();
        var native = Ui.Text(header.SceneObject, "nativeLanguageText", "", 48, GuideLook.HeaderText, TextAlignment.MiddleLeft);
        native.Wrap = false;
        native.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(252, 4), new Vector2(-272, 64));
        var english = Ui.Text(header.SceneObject, "englishLanguageText", "", 34, GuideLook.HeaderSubtext, TextAlignment.MiddleLeft);
        english.Wrap = false;
        english.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(252, -8), new Vector2(-272, 48));

        var list = GuideChrome.List(canvas, "WordList");
        var tabs = GuideChrome.NavBar(canvas, audioCurrent: true);
        var templates = GuideChrome.Templates(canvas);
        var card = WordCard(templates);
        var next = NextCell(templates);
        yield return 0.5f;

        var player = new SceneObject("objAudioPlay").AddComponent<AudioPlayer>();
        var manager = new SceneObject("WordsManager").AddComponent<wordsManager>();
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

        previous.OnClick.AddListener(manager.previousWordFunction);
        Ui.OnEscape(canvas, manager.HandleAudioGuideClick);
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
        var gap = Math.Clamp(height - nativeHeight - englishHeight, 0, TextGap);
        var top = Math.Max(0, (height - nativeHeight - gap - englishHeight) / 2);
        var native = cell.FindChild("txtNativeText")!.GetComponent<RectTransform>()!;
        native.AnchoredPosition = native.AnchoredPosition with { Y = -top };
        var english = cell.FindChild("txtEnglishText")!.GetComponent<RectTransform>()!;
        english.AnchoredPosition = english.AnchoredPosition with { Y = -(top + nativeHeight + gap) };
        var reveal = cell.FindChild("btnShowEnglish")!.GetComponent<RectTransform>()!;
        reveal.AnchoredPosition = reveal.AnchoredPosition with { Y = english.AnchoredPosition.Y + (RevealPadding / 2) };
        reveal.Height = Math.Max(englishHeight, english.Height) + RevealPadding;
    }

    // One word: the tap area, the picture, the reveal control under the English line, the texts and a sound mark.
    private static SceneObject WordCard(SceneObject templates)
    {
        var root = Ui.Image(templates, "WordCell", GuideLook.Card);
        root.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(wordsManager.CellWidth, wordsManager.CellHeight));
        var cell = root.SceneObject;

        var tap = Ui.Button(cell, "wordTap", color: Color32.Clear);
        tap.RectTransform().Stretch();
        tap.SceneObject.AddComponent<ObjectID>();

        var picture = Ui.Image(cell, "imageWord", Color32.White, TabIcons.Placeholder);
        picture.RaycastTarget = false;
        picture.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(86, 0), new Vector2(130, 130));

        var show = Ui.Button(cell, "btnShowEnglish", color: new Color32(201, 147, 154, 70));
        show.RectTransform().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(168, -86), new Vector2(470, 52));
        show.SceneObject.AddComponent<ObjectID>();

        var native = Ui.Text(cell, "txtNativeText", "", NativeFontSize, GuideLook.TabIdle, TextAlignment.UpperLeft);
        native.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(180, -36), new Vector2(450, 40));
        var english = Ui.Text(cell, "txtEnglishText", wordsManager.ShowEnglishText, EnglishFontSize, GuideLook.CardSubtext, TextAlignment.UpperLeft);
        english.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(180, -92), new Vector2(450, 30));

        var mark = Ui.Text(cell, "SoundMark", "\u266A", 60, GuideLook.Accent, TextAlignment.MiddleCenter);
        mark.RectTransform!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(80, 90));
        var line = Ui.Image(cell, "imgSeperatorLine", GuideLook.TabIdle);
        line.RaycastTarget = false;
        line.RectTransform!.BottomStretch(3);
        return cell;
    }

    // The last cell: its first child is the button that moves on to the next unit.
    private static SceneObject NextCell(SceneObject templates)
    {
        var root = Ui.Node("NextCell", templates);
        root.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(wordsManager.CellWidth, wordsManager.CellHeight));
        var button = Ui.Button(root.SceneObject, "btnNext", "Next Unit  \u203A", GuideLook.Accent, 40, Color32.White);
        button.RectTransform().Stretch(120, 30, 120, 30);
        return root.SceneObject;
    }
}
