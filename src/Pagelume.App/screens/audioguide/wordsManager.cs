using System.Collections;
using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.listening;
using Pagelume.App.screens.practice;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// The word cards of one unit ("AudioWordsScene"): picture, native word and the English word on
/// request; a tap plays the pronunciation. The last cell moves on to the next unit.
/// </summary>
public sealed partial class wordsManager : Behaviour
{
    /// <summary>Width of a card and of the next cell.</summary>
    public const float CellWidth = 783;

    /// <summary>Height of a card whose texts fit, and of the next cell.</summary>
    public const float CellHeight = 160;

    /// <summary>Room a grown card keeps around its two texts.</summary>
    public const float GrownCardPadding = 50;

    /// <summary>What the English line of a card shows until it is revealed.</summary>
    public const string ShowEnglishText = "Show English";

    /// <summary>Seconds a revealed English word stays.</summary>
    public const double RevealSeconds = 4.0;

    public Button buttonWordsAbout = null!;
    public Button buttonWordsCamera = null!;
    public Button buttonWordsAudioGuide = null!;
    public SceneObject wordCellTemplate = null!;
    public SceneObject scrollWordsContent = null!;
    public SceneObject nextCellTemplate = null!;
    public AudioPlayer objAudioPlay = null!;
    public Text unitNumberText = null!;
    public Text nativeLanguageText = null!;
    public Text englishLanguageText = null!;
    public Image scrollHandle = null!;
    public Image topHeader = null!;

    /// <summary>The speaking practice panel; null without a microphone, and the cards offer none.</summary>
    public VoicePractice? voicePractice;

    private readonly WordPictures pictures = new();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            pagelumeConstants.TOTAL_UNITS = service.GetUnitsByBookId(pagelumeConstants.SELECTED_BOOK.id).Count;
        }

        // No unit chosen: the screen stays as laid out, without cards.
        pagelumeConstants.CURRENT_UNIT_INDEX = int.Parse(pagelumeConstants.SELECTED_UNITS.id!, NumberStyles.Integer, CultureInfo.InvariantCulture);

        scrollHandle.Color = pagelumeConstants.UI_COLOR;
        topHeader.Color = pagelumeConstants.UI_COLOR_LIGHT;
        unitNumberText.Color = pagelumeConstants.UI_COLOR_DARK;
        if (buttonWordsAudioGuide.Graphic is { } tab)
        {
            tab.Color = pagelumeConstants.UI_COLOR;
        }

        buttonWordsAbout.OnClick.AddListener(HandleAboutClick);
        buttonWordsCamera.OnClick.AddListener(HandleCameraClick);
        buttonWordsAudioGuide.OnClick.AddListener(HandleAudioGuideClick);
        objAudioPlay.Finished += clip => MarkPlaying(clip.Source, false);

        getAllWordsAndReloadWordsUI();
    }

    /// <summary>Shows the current unit in the header and rebuilds its cards.</summary>
    public void getAllWordsAndReloadWordsUI()
    {
        var unit = pagelumeConstants.SELECTED_UNITS;
        unitNumberText.Content = unit.num ?? "";
        nativeLanguageText.Content = unit.num + ". " + unit.la_name;
        englishLanguageText.Content = unit.eng_name ?? "";

        foreach (var child in scrollWordsContent.Children.ToList())
        {
            SceneObject.Destroy(child);
        }

        var content = scrollWordsContent.GetComponent<RectTransform>()!;
        // A new unit starts at its first card.
        content.AnchoredPosition = Vector2.Zero;

        var bookId = Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY);
        var unitId = Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY);
        var kept = new List<words>();
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            foreach (var word in service.getWordsByBookUnit(bookId, unitId))
            {
                if (word.ar_only == "1")
                {
                    DebugLog.Write("This is AR Object");
                }
                else
                {
                    kept.Add(word);
                }
            }
        }

        pictures.BeginBuild();
        float y = 0;
        float h = 0;
        foreach (var word in kept)
        {
            var grown = AddCard(word, y);
            y -= grown;
            h += grown;
            content.Size = new Vector2(0, h);
        }

        var next = SceneObject.Instantiate(nextCellTemplate, scrollWordsContent);
        next.SetActive(true);
        var nextRect = next.GetComponent<RectTransform>()!;
        nextRect.AnchoredPosition = new Vector2(0, y);
        nextRect.Size = new Vector2(CellWidth, CellHeight);
        next.Transform.LocalScale = Vector3.One;
        next.Children[0].GetComponent<Button>()!.OnClick.AddListener(nextWordFunction);
        content.Size = new Vector2(0, h + CellHeight);
    }

    /// <summary>Plays the sound of a card; <paramref name="wordSound_"/> is not used.</summary>
    public void playWordSound(string wordSound_, string soundFile_, string bookId_)
    {
        try
        {
            StartTask(audioClipPlay(WordFiles.SoundPath(soundFile_, bookId_)), nameof(audioClipPlay));
        }
        catch (Exception e)
        {
            DebugLog.Write("Exception on Sound Play : " + e.Message);
        }
    }

    /// <summary>Stops what plays, loads the sound at <paramref name="soundPath"/> and plays it; a missing or bad sound plays nothing.</summary>
    public IEnumerator audioClipPlay(string soundPath)
    {
        if (objAudioPlay.IsPlaying)
        {
            objAudioPlay.Stop();
        }

        if (soundPath == "")
        {
            yield break;
        }

        var request = WebRequest.GetAudioClip(soundPath);
        yield return request.Send(Stage);

        if (request.Error is not null || request.AudioClip is null)
        {
            DebugLog.Write("Exception on Sound Play : " + (request.Error ?? "no sound in " + soundPath));
            yield break;
        }

        objAudioPlay.Clip = request.AudioClip;
        objAudioPlay.Volume = 1.0f;
        Listening.Apply(objAudioPlay, slowNext);
        slowNext = false;
        objAudioPlay.Play();
        // In "Find it" the asked word must not show which card it is.
        if (game is null)
        {
            MarkPlaying(soundPath, true);
        }
    }

    /// <summary>Shows the cards of the unit with id <paramref name="unitId"/>, if the book has it (the unit list beside the cards).</summary>
    public void ShowUnit(int unitId) => StepTo(unitId, "Exception on unit choice : ");

    /// <summary>Shows the English word on the card <paramref name="obj"/> for four seconds.</summary>
    public void showEnglish(string wordId_, string bookId_, words objWords_, SceneObject obj)
    {
        var english = obj.FindChild("txtEnglishText")!.GetComponent<Text>()!;
        english.Content = objWords_.en_word ?? "";
        obj.GetComponent<WordCardFeedback>()?.Revealed(RevealSeconds);
        pagelumeConstants.SELECTED_WORD = objWords_;
        StartTask(showNativeAfterFourSeconds(english, RevealSeconds), nameof(showNativeAfterFourSeconds));
    }

    /// <summary>Puts "Show English" back on <paramref name="txtRef"/> after <paramref name="delayTime"/> seconds.</summary>
    public IEnumerator showNativeAfterFourSeconds(Text txtRef, double delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        // A rebuilt list has dropped the card; nothing to put back then.
        if (!txtRef.IsDestroyed)
        {
            txtRef.Content = ShowEnglishText;
        }
    }

    /// <summary>Moves to the unit after the current one, if the book has it.</summary>
    public void nextWordFunction()
    {
        if (pagelumeConstants.CURRENT_UNIT_INDEX > pagelumeConstants.TOTAL_UNITS - 1)
        {
            return;
        }

        StepTo(pagelumeConstants.CURRENT_UNIT_INDEX + 1, "Exception on Next : ");
    }

    /// <summary>Moves to the unit before the current one, if the book has it.</summary>
    public void previousWordFunction()
    {
        DebugLog.Write("Previous");
        if (pagelumeConstants.CURRENT_UNIT_INDEX == 1)
        {
            return;
        }

        StepTo(pagelumeConstants.CURRENT_UNIT_INDEX - 1, "Exception on previous : ");
    }

    /// <summary>The shelf tab.</summary>
    public void HandleAboutClick() => Open(pagelumeConstants.SCENE_ABOUT);

    /// <summary>The camera tab.</summary>
    public void HandleCameraClick() => Open(pagelumeConstants.SCENE_CAMERA);

    /// <summary>The unit-list tab.</summary>
    public void HandleAudioGuideClick() => Open(pagelumeConstants.SCENE_AUDIOGUIDE);

    private void Open(string screen)
    {
        pagelumeConstants.isFromCameraScene = false;
        Stage.LoadScreen(screen);
    }

    // The header, the stored unit id and the stepping index move together, and only to a unit the
    // book has: a step past either end, or into a gap of ids, leaves everything on the current unit.
    private void StepTo(int target, string failurePrefix)
    {
        try
        {
            var newId = target.ToString(CultureInfo.InvariantCulture);
            units? found = null;
            using (var service = new DataService(pagelumeConstants.DATABASE_AR))
            {
                foreach (var unit in service.getUnitExist(newId, pagelumeConstants.SELECTED_BOOK.id))
                {
                    found = unit;
                }
            }

            if (found is null)
            {
                DebugLog.Write("No unit " + newId + " in book " + pagelumeConstants.SELECTED_BOOK.id + ", staying on unit " + pagelumeConstants.SELECTED_UNITS.id);
                return;
            }

            pagelumeConstants.SELECTED_UNITS = found;
            Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, newId);
            pagelumeConstants.CURRENT_UNIT_INDEX = target;
            getAllWordsAndReloadWordsUI();
        }
        catch (Exception e)
        {
            DebugLog.Write(failurePrefix + e.Message);
        }
    }

    // Builds one card at the top y of the list and returns the height it takes.
    private float AddCard(words word, float y)
    {
        var cell = SceneObject.Instantiate(wordCellTemplate, scrollWordsContent);
        cell.SetActive(true);
        var native = cell.FindChild("txtNativeText")!.GetComponent<Text>()!;
        var english = cell.FindChild("txtEnglishText")!.GetComponent<Text>()!;
        var image = cell.FindChild("imageWord")!.GetComponent<Image>()!;
        var line = cell.FindChild("imgSeperatorLine")!.GetComponent<Image>()!;
        var tap = cell.FindChild("wordTap")!;
        var show = cell.FindChild("btnShowEnglish")!;

        native.Color = pagelumeConstants.UI_COLOR_DARK;
        line.Color = pagelumeConstants.UI_COLOR_LIGHT;
        var tapId = tap.GetComponent<ObjectID>()!;
        tapId.objID = word.id ?? "";
        tapId.soundFile = word.sound ?? "";
        tapId.objBookId = word.booksId ?? "";
        tapId.currentObj = cell;
        var showId = show.GetComponent<ObjectID>()!;
        showId.objID = word.id ?? "";
        showId.objBookId = word.booksId ?? "";
        showId.objWordGlobal = word;
        showId.currentObj = cell;

        native.Content = word.la_word ?? "";
        english.Content = word.en_word ?? "";
        ShowPicture(word, image);

        var tapButton = tap.GetComponent<Button>()!;
        tapButton.OnClick.AddListener(() => CardTapped(cell, tapId, word, slow: false));
        tapButton.OnLongPress.AddListener(() => CardTapped(cell, tapId, word, slow: true));
        var say = cell.FindChild("btnSayIt");
        if (say is not null && voicePractice is not null)
        {
            say.SetActive(true);
            say.GetComponent<Button>()!.OnClick.AddListener(() =>
                voicePractice.Open(
                    word.booksId ?? "",
                    word.id ?? "",
                    word.la_word ?? "",
                    WordFiles.SoundPath(word.sound, word.booksId),
                    word.unitsId ?? "",
                    Cards().Where(c => c.Word.id != word.id).Select(c => SoundPathOf(c.Id)).Where(p => p != "").ToList()));
        }

        var showButton = show.GetComponent<Button>()!;
        showButton.OnClick.AddListener(() => showEnglish(showId.objID, showId.objBookId, showId.objWordGlobal, showId.currentObj!));

        var rect = cell.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(0, y);
        rect.Size = new Vector2(CellWidth, CellHeight);
        cell.Transform.LocalScale = Vector3.One;

        // Measured with the English word shown, so it fits when revealed.
        var n = native.PreferredHeight;
        var e = english.PreferredHeight;
        var taken = CellHeight;
        if (n + e > CellHeight)
        {
            taken = n + e + GrownCardPadding;
            rect.Size = new Vector2(CellWidth, taken);
            native.RectTransform!.Height = n;
            english.RectTransform!.Height = e;
        }

        AudioWordsLayout.ArrangeCard(cell, n, e);

        if (word.isSoundPlay == "1")
        {
            showButton.Interactable = false;
        }
        else
        {
            english.Content = ShowEnglishText;
            showButton.Interactable = true;
        }

        return taken;
    }

    // The cards whose sound is at soundPath show whether it plays (a sound task does not know its card).
    private void MarkPlaying(string soundPath, bool playing)
    {
        foreach (var cell in scrollWordsContent.Children)
        {
            if (cell.IsDestroyPending || cell.GetComponent<WordCardFeedback>() is not { } feedback
                || cell.FindChild("wordTap")?.GetComponent<ObjectID>() is not { } id)
            {
                continue;
            }

            if (playing ? SoundPathOf(id) == soundPath : feedback.Playing)
            {
                feedback.Playing = playing && objAudioPlay.IsPlaying;
            }
        }
    }

    private static string SoundPathOf(ObjectID card)
    {
        try
        {
            return WordFiles.SoundPath(card.soundFile, card.objBookId);
        }
        catch (UriFormatException)
        {
            // A sound that is no address plays nothing, so it never plays here either.
            return "";
        }
    }

    private void ShowPicture(words word, Image image)
    {
        string path;
        try
        {
            path = WordFiles.PicturePath(word);
        }
        catch (UriFormatException e)
        {
            DebugLog.Write("Word picture address unusable (" + word.img + "): " + e.Message);
            return;
        }

        // Without a usable file the card keeps the template's picture.
        if (pictures.Load(path) is not { } picture)
        {
            return;
        }

        var rect = image.RectTransform!;
        var size = WordPictures.Fit(picture.Width, picture.Height, rect.Size);
        image.Picture = picture;
        image.PreserveAspect = false;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = size;
    }
}
