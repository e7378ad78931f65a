using System.Collections;
using Pagelume.App.content;
using Pagelume.App.findit;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.App.screens.listening;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Listening beyond a tap: a long press plays a word slowly, R replays the focused word, the unit
/// is read aloud card by card, and "Find it" asks for the words of the unit one by one.
/// </summary>
public sealed partial class wordsManager
{
    /// <summary>Rest between two words read aloud.</summary>
    public const double ReadAloudGapSeconds = 0.5;

    /// <summary>How long a found word is cheered before the next round.</summary>
    public const double CheerSeconds = 1.2;

    public ListeningPanel? listeningPanel;
    public ActivityBar? activityBar;

    private bool slowNext;
    private SteppedTask? activity;
    private long activityStartFrame;
    private FindItGame? game;
    private words? asked;
    private bool gameBusy;

    /// <summary>Whether the unit is being read aloud.</summary>
    public bool IsReadingAloud => activity is { IsRunning: true } && game is null;

    /// <summary>The "Find it" game under way, or null.</summary>
    public FindItGame? Game => game;

    /// <summary>Reads the unit aloud: each card in turn is brought into view, lit and played. Any tap stops it.</summary>
    public void ReadUnitAloud()
    {
        StopActivity();
        var cards = Cards();
        if (cards.Count == 0)
        {
            return;
        }

        activityBar?.Show(UiText.Get("readaloud.reading"), withAgain: false);
        activityStartFrame = Stage.Clock.FrameCount;
        activity = StartTask(ReadAloudSteps(cards), "ReadAloud");
    }

    /// <summary>Starts "Find it" over the unit's words that have a sound: five rounds, words missed before asked sooner.</summary>
    public void StartFindIt()
    {
        StopActivity();
        var cards = Cards().Where(c => SoundPathOf(c.Id) != "").ToList();
        if (cards.Count == 0)
        {
            return;
        }

        var unit = pagelumeConstants.SELECTED_UNITS;
        var misses = Learners.Misses(Services.Settings, unit.booksId ?? "", unit.id ?? "");
        game = new FindItGame(cards.Select(c => c.Id.objID).ToList(), misses);
        activityStartFrame = Stage.Clock.FrameCount;
        Ask();
    }

    /// <summary>Ends read-aloud or the game and hides the bar.</summary>
    public void StopActivity()
    {
        activity?.Stop();
        activity = null;
        game = null;
        asked = null;
        gameBusy = false;
        activityBar?.Hide();
    }

    /// <summary>Plays the asked word again.</summary>
    public void AskAgain()
    {
        if (game is not null && asked is not null && !gameBusy)
        {
            Play(asked.sound, asked.booksId);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var input = Stage.Input;

        // Any tap ends reading aloud (the tap itself still does what it does).
        if (IsReadingAloud && input.PointerPressed && Stage.Clock.FrameCount > activityStartFrame)
        {
            StopActivity();
        }

        // R replays the focused word, as Space and Enter do.
        if (input.IsPressed(Key.R) && Stage.Ui.Focused is { SceneObject.Name: "wordTap" } focused)
        {
            focused.Click();
        }
    }

    // A tap on a card: in a game it answers, otherwise it plays (slowly after a long press).
    private void CardTapped(SceneObject cell, ObjectID id, words word, bool slow)
    {
        if (game is not null)
        {
            GameTap(cell, word);
            return;
        }

        cell.GetComponent<WordCardFeedback>()?.Tapped();
        slowNext = slow;
        playWordSound(id.objID, id.soundFile, id.objBookId);
        Learners.Note(Services.Settings, word.booksId ?? "", word.unitsId ?? "", word.id ?? "", ProgressKind.Heard);
    }

    private void Ask()
    {
        if (game is null)
        {
            return;
        }

        asked = Cards().Select(c => c.Word).FirstOrDefault(w => w.id == game.Asked);
        activityBar?.ShowAsk(game);
        if (asked is not null)
        {
            Play(asked.sound, asked.booksId);
        }
    }

    private void GameTap(SceneObject cell, words word)
    {
        if (game is null || asked is null || gameBusy)
        {
            return;
        }

        var unit = asked.unitsId ?? "";
        var book = asked.booksId ?? "";
        cell.GetComponent<WordCardFeedback>()?.Tapped();
        if (game.Tap(word.id ?? ""))
        {
            Learners.Note(Services.Settings, book, unit, word.id ?? "", ProgressKind.Found);
            activity = StartTask(Cheer(), "FindItCheer");
        }
        else
        {
            Learners.Note(Services.Settings, book, unit, asked.id ?? "", ProgressKind.Missed);
            activity = StartTask(WrongThenAgain(word), "FindItWrong");
        }
    }

    private IEnumerator Cheer()
    {
        gameBusy = true;
        CheerSound.PlayOn(objAudioPlay);
        var g = game!;
        activityBar?.ShowCheer(g);
        if (g.IsOver)
        {
            Learners.NoteRound(Services.Settings, pagelumeConstants.SELECTED_UNITS.booksId ?? "", pagelumeConstants.SELECTED_UNITS.id ?? "", g.Right, g.Wrong);
            game = null;
            asked = null;
            gameBusy = false;
            yield return new WaitForSeconds(4);
            activityBar?.Hide();
            yield break;
        }

        yield return new WaitForSeconds(CheerSeconds);
        gameBusy = false;
        Ask();
    }

    private IEnumerator WrongThenAgain(words tapped)
    {
        gameBusy = true;
        activityBar?.ShowWrong(tapped.la_word ?? "");
        yield return PlayAndWait(tapped.sound, tapped.booksId);
        yield return new WaitForSeconds(0.4);
        gameBusy = false;
        if (asked is not null)
        {
            Play(asked.sound, asked.booksId);
        }
    }

    private IEnumerator ReadAloudSteps(List<(SceneObject Cell, ObjectID Id, words Word)> cards)
    {
        foreach (var (cell, id, word) in cards)
        {
            if (cell.IsDestroyed || cell.IsDestroyPending)
            {
                break;
            }

            ScrollToCard(cell);
            cell.GetComponent<WordCardFeedback>()?.Tapped();
            Learners.Note(Services.Settings, word.booksId ?? "", word.unitsId ?? "", word.id ?? "", ProgressKind.Heard);
            yield return PlayAndWait(id.soundFile, id.objBookId);
            yield return new WaitForSeconds(ReadAloudGapSeconds);
        }

        activity = null;
        activityBar?.Hide();
    }

    private IEnumerator PlayAndWait(string? sound, string? bookId)
    {
        var path = WordFiles.SoundPath(sound, bookId);
        if (path == "")
        {
            yield break;
        }

        yield return StartTask(audioClipPlay(path), nameof(audioClipPlay));
        yield return new WaitUntil(() => !objAudioPlay.IsPlaying);
    }

    private void Play(string? sound, string? bookId) =>
        StartTask(audioClipPlay(WordFiles.SoundPath(sound, bookId)), nameof(audioClipPlay));

    private void ScrollToCard(SceneObject cell)
    {
        for (var o = cell.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { } list)
            {
                list.ScrollIntoView(cell.GetComponent<RectTransform>()!);
                return;
            }
        }
    }

    // The unit's cards in their order down the list.
    private List<(SceneObject Cell, ObjectID Id, words Word)> Cards()
    {
        var list = new List<(SceneObject, ObjectID, words)>();
        foreach (var cell in scrollWordsContent.Children)
        {
            if (cell.IsDestroyPending || cell.FindChild("wordTap")?.GetComponent<ObjectID>() is not { } id
                || cell.FindChild("btnShowEnglish")?.GetComponent<ObjectID>()?.objWordGlobal is not { } word)
            {
                continue;
            }

            list.Add((cell, id, word));
        }

        return list;
    }
}
