/*
 * Turns presses and number keys into spoken words from the tracked page: singly, as a full
 * reading, or as a round of questions. ListeningUpdate handles one frame of input: it lets a press
 * end a reading, then gives input to a running game, and otherwise deals with taps and long
 * presses. ReadPageAloud and StartFindIt both call StopActivity first, so one replaces the other,
 * and both take their words from WordsInView. A round goes from Ask to GameTap, then through Cheer
 * or WrongThenAgain. PlayingWord tells which button, if any, lights up while audioClipPlay runs.
 */
using System.Collections;
using System.Globalization;
using Pagelume.App.content;
using Pagelume.App.findit;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.App.screens.listening;
using Pagelume.App.screens.practice;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Listening on the printed page: the page in view read aloud word by word in its order on the page,
/// "Find it" (a word plays, the child taps its picture on the page, or presses its number), a long
/// press that plays a word slowly, and speaking practice for the word tapped last.
/// </summary>
public sealed partial class cameraManager
{
    /// <summary>Rest between two words read aloud.</summary>
    public const double ReadAloudGapSeconds = 0.5;

    /// <summary>How long a found word is cheered before the next round.</summary>
    public const double CheerSeconds = 1.2;

    /// <summary>How long the "Say it" control stays after a word played.</summary>
    public const double SayItSeconds = 8;

    public ArSession? session;
    public ListeningPanel? listeningPanel;
    public ActivityBar? activityBar;
    public Button? sayItButton;
    public Text? sayItLabel;
    public VoicePractice? voicePractice;

    /// <summary>
    /// The reading, the feedback to an answer, or the timer that hides the bar. While it runs with
    /// game null, IsReadingAloud is true, so a press also cuts short the coach hint and the final
    /// result.
    /// </summary>
    private SteppedTask? activity;
    /// <summary>
    /// Frame in which the reading began: a start in frame 500 ignores a press in frame 500, which
    /// may be the one that started it, and stops on a press from frame 501.
    /// </summary>
    private long activityStartFrame;
    private FindItGame? game;
    private List<SceneObject> gameWords = [];
    private SceneObject? askedWord;
    /// <summary>
    /// True while a cheer or a correction runs; GameTap and AskAgain do nothing until it ends.
    /// </summary>
    private bool gameBusy;
    private SceneObject? heldWord;
    private double heldSince;
    /// <summary>
    /// Set once the slow playback has started, so one long press triggers it a single time.
    /// </summary>
    private bool heldSlow;
    private SceneObject? sayItWord;
    private double sayItUntil;

    /// <summary>Whether the page in view is being read aloud.</summary>
    public bool IsReadingAloud => activity is { IsRunning: true } && game is null;

    /// <summary>The "Find it" game under way, or null.</summary>
    public FindItGame? Game => game;

    /// <summary>The words of the page in view, in their order on the page: rows from the top, each from the left.</summary>
    public List<SceneObject> WordsInView()
    {
        var shown = new List<(SceneObject Word, (double X, double Y, double Width, double Height) Box)>();
        foreach (var tracked in Stage.LiveObjects().Select(o => o.GetComponent<TrackableBehaviour>()).OfType<TrackableBehaviour>())
        {
            if (tracked.Trackable is not { Kind: Tracking.Datasets.TargetKind.Region } t
                || tracked.CurrentStatus is not (TrackableStatus.Tracked or TrackableStatus.ExtendedTracked or TrackableStatus.Detected))
            {
                continue;
            }

            foreach (var child in tracked.SceneObject.Children)
            {
                // Hidden, untappable and silent words are left out. EquipWithWord leaves audioPath
                // empty when no catalogue word matches the target, so such a target is neither
                // read aloud nor asked.
                if (child.ActiveInHierarchy && child.GetComponent<AudioContainer>() is { audioPath: not "" }
                    && child.GetComponent<BoxCollider>() is { Enabled: true })
                {
                    shown.Add((child, t.PageBox));
                }
            }
        }

        // A row holds the words whose middles lie within half a picture's height of the row's first word.
        var ordered = new List<SceneObject>();
        var rest = shown.OrderBy(s => s.Box.Y + (s.Box.Height / 2)).ToList();
        while (rest.Count > 0)
        {
            var first = rest[0];
            var middle = first.Box.Y + (first.Box.Height / 2);
            // Distance is measured from the row's first word, not from the neighbour, so a slanted
            // line cannot keep chaining. With a height of 40 and middles at 100, 115 and 130, the
            // first two form a row (0 and 15 are under 20) and 130 starts the next. A first word
            // whose box has a height matches itself, which is what shortens rest on each pass.
            var row = rest.Where(s => Math.Abs(s.Box.Y + (s.Box.Height / 2) - middle) < first.Box.Height / 2).OrderBy(s => s.Box.X).ToList();
            ordered.AddRange(row.Select(r => r.Word));
            rest = rest.Except(row).ToList();
        }

        return ordered;
    }

    /// <summary>Reads the page in view aloud, lighting each word's button as it plays. Any tap stops it.</summary>
    public void ReadPageAloud()
    {
        StopActivity();
        var words = WordsInView();
        if (words.Count == 0)
        {
            activityBar?.Show(UiText.Get("camera.coach"), withAgain: false);
            // Kept in activity so that StopActivity can cancel it; a stray timer would hide the
            // bar of whatever started next.
            activity = StartTask(HideBarAfter(3), "ReadAloud");
            return;
        }

        activityBar?.Show(UiText.Get("readaloud.reading"), withAgain: false);
        activityStartFrame = Stage.Clock.FrameCount;
        activity = StartTask(ReadAloudSteps(words), "ReadAloud");
    }

    /// <summary>Starts "Find it" over the words of the page in view.</summary>
    public void StartFindIt()
    {
        StopActivity();
        gameWords = WordsInView();
        if (gameWords.Count == 0)
        {
            activityBar?.Show(UiText.Get("camera.coach"), withAgain: false);
            activity = StartTask(HideBarAfter(3), "FindIt");
            return;
        }

        var misses = Learners.Misses(Services.Settings, selectedUnit.booksId ?? "", selectedUnit.id ?? "");
        // The game knows words by target name only, which is the name of the word object's parent.
        // WordsInView collects children of tracked objects, so Parent is set.
        game = new FindItGame(gameWords.Select(w => w.Parent!.Name).ToList(), misses);
        if (session is not null)
        {
            // Claims the number keys for answers. StopActivity and the last Cheer give them back,
            // and any new way out of the game must do the same.
            session.NumberKeysTaken = true;
        }

        Ask();
    }

    /// <summary>Ends read-aloud or the game and hides the bar.</summary>
    public void StopActivity()
    {
        activity?.Stop();
        activity = null;
        game = null;
        askedWord = null;
        // Cheer and WrongThenAgain clear this only after their waits, so stopping one halfway
        // would otherwise leave the next game deaf to taps.
        gameBusy = false;
        if (session is not null)
        {
            session.NumberKeysTaken = false;
        }

        activityBar?.Hide();
    }

    /// <summary>Plays the asked word again.</summary>
    public void AskAgain()
    {
        if (game is not null && askedWord is not null && !gameBusy)
        {
            PlayQuietly(askedWord);
        }
    }

    /// <summary>Opens speaking practice for the word tapped last.</summary>
    public void OpenSayIt()
    {
        // Needs a tapped word that still has a parent and a catalogue entry; otherwise a running
        // activity is left alone.
        if (voicePractice is null || sayItWord?.Parent is not { } target || WordOf(target.Name) is not { } word)
        {
            return;
        }

        StopActivity();
        List<string> others;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            others = service.getWordsByBookUnit(word.booksId, word.unitsId)
                .Where(w => w.id != word.id)
                .Select(w => WordFiles.SoundPath(w.sound, w.booksId))
                .Where(p => p != "")
                .ToList();
        }

        voicePractice.Open(word.booksId ?? "", word.id ?? "", word.la_word ?? "", sayItWord.GetComponent<AudioContainer>()!.audioPath, word.unitsId ?? "", others);
    }

    // One frame of the word taps: a press plays (or answers the game); held on the same word, it plays again slowly.
    private void ListeningUpdate(Engine.Platform.InputSnapshot input, SceneObject? pressedWord)
    {
        // There is no return here: the press that ends the reading carries on below and plays the
        // word it hit, if any.
        if (IsReadingAloud && input.PointerPressed && Stage.Clock.FrameCount > activityStartFrame)
        {
            StopActivity();
        }

        if (game is not null)
        {
            for (var k = 1; k <= 9; k++)
            {
                // Key 1 answers for the first word in page order, key 2 for the second, up to
                // nine. The count is tested before the index is used, and a word that is no longer
                // active cannot be chosen.
                if (input.IsPressed(Key.D0 + k) && k <= gameWords.Count && gameWords[k - 1].ActiveInHierarchy)
                {
                    GameTap(gameWords[k - 1]);
                }
            }

            if (pressedWord is not null)
            {
                GameTap(pressedWord);
            }

            // Leaving here keeps game input away from PlayTapped and from the long-press state.
            return;
        }

        if (pressedWord is not null)
        {
            heldWord = pressedWord;
            heldSince = Stage.Clock.Time;
            heldSlow = false;
            PlayTapped(pressedWord, slow: false);
        }
        else if (heldWord is not null && input.PointerHeld && !heldSlow && Stage.Clock.Time - heldSince >= Button.LongPressSeconds)
        {
            heldSlow = true;
            PlayTapped(heldWord, slow: true);
        }
        else if (!input.PointerHeld)
        {
            heldWord = null;
        }

        sayItButton?.SceneObject.SetActive(voicePractice is not null && sayItWord is not null && Stage.Clock.Time < sayItUntil && game is null);
    }

    /// <summary>
    /// The slow replay belongs to the same touch as the normal one, so only the normal one is noted
    /// as Heard and renews the "Say it" control. A tap at 20 s keeps that control until 28 s.
    /// </summary>
    private void PlayTapped(SceneObject wordObject, bool slow)
    {
        PlayingWord = wordObject;
        wordObject.GetComponent<WordButtonFeedback>()?.Tapped();
        // Written for both kinds of playback before the clip task starts, so a normal tap also
        // clears an earlier slow request.
        slowNext = slow;
        StartTask(audioClipPlay(wordObject.GetComponent<AudioContainer>()!.audioPath), nameof(audioClipPlay));
        if (!slow && wordObject.Parent is { } target && WordOf(target.Name) is { } word)
        {
            Learners.Note(Services.Settings, word.booksId ?? "", word.unitsId ?? "", word.id ?? "", ProgressKind.Heard);
            sayItWord = wordObject;
            sayItUntil = Stage.Clock.Time + SayItSeconds;
            if (sayItLabel is not null)
            {
                sayItLabel.Content = UiText.Get("practice.open") + ": " + word.la_word;
            }
        }
    }

    /// <summary>
    /// Finds the object for game.Asked by its parent's name. If none matches, askedWord is null and
    /// both GameTap and AskAgain do nothing.
    /// </summary>
    private void Ask()
    {
        if (game is null)
        {
            return;
        }

        askedWord = gameWords.FirstOrDefault(w => w.Parent!.Name == game.Asked);
        activityBar?.ShowAsk(game);
        if (askedWord is not null)
        {
            PlayQuietly(askedWord);
        }
    }

    /// <summary>
    /// Progress is booked on the asked word, not the tapped one: tapping "dog" when "cat" was asked
    /// adds a miss to "cat".
    /// </summary>
    private void GameTap(SceneObject wordObject)
    {
        if (game is null || askedWord is null || gameBusy)
        {
            return;
        }

        wordObject.GetComponent<WordButtonFeedback>()?.Tapped();
        var asked = WordOf(askedWord.Parent!.Name);
        if (game.Tap(wordObject.Parent!.Name))
        {
            Learners.Note(Services.Settings, asked?.booksId ?? "", asked?.unitsId ?? "", asked?.id ?? "", ProgressKind.Found);
            activity = StartTask(Cheer(), "FindItCheer");
        }
        else
        {
            Learners.Note(Services.Settings, asked?.booksId ?? "", asked?.unitsId ?? "", asked?.id ?? "", ProgressKind.Missed);
            activity = StartTask(WrongThenAgain(wordObject), "FindItWrong");
        }
    }

    private IEnumerator Cheer()
    {
        gameBusy = true;
        if (objAudioPlay is not null)
        {
            CheerSound.PlayOn(objAudioPlay);
        }

        var g = game!;
        activityBar?.ShowCheer(g);
        if (g.IsOver)
        {
            // StopActivity does not record a round, so a game broken off adds none, though its
            // Found and Missed notes remain.
            Learners.NoteRound(Services.Settings, selectedUnit.booksId ?? "", selectedUnit.id ?? "", g.Right, g.Wrong);
            // The game is cleared before the wait, so words can be tapped normally and the number
            // keys are free while the result stays up for four seconds.
            game = null;
            askedWord = null;
            gameBusy = false;
            if (session is not null)
            {
                session.NumberKeysTaken = false;
            }

            yield return new WaitForSeconds(4);
            activityBar?.Hide();
            yield break;
        }

        yield return new WaitForSeconds(CheerSeconds);
        gameBusy = false;
        Ask();
    }

    /// <summary>
    /// Plays the tapped word's own sound so the child hears what it was, then repeats the question.
    /// gameBusy covers that sound and the pause, so taps count again as the asked word starts.
    /// </summary>
    private IEnumerator WrongThenAgain(SceneObject tapped)
    {
        gameBusy = true;
        activityBar?.ShowWrong(WordOf(tapped.Parent!.Name)?.la_word ?? "");
        yield return PlayAndWait(tapped);
        yield return new WaitForSeconds(0.4);
        gameBusy = false;
        if (askedWord is not null)
        {
            PlayQuietly(askedWord);
        }
    }

    private IEnumerator ReadAloudSteps(List<SceneObject> words)
    {
        foreach (var word in words)
        {
            if (word.IsDestroyed)
            {
                // A unit switch can destroy target objects between two words. Breaking out of the
                // loop, rather than ending the method, still runs the closing steps below.
                break;
            }

            PlayingWord = word;
            word.GetComponent<WordButtonFeedback>()?.Tapped();
            if (word.Parent is { } target && WordOf(target.Name) is { } w)
            {
                Learners.Note(Services.Settings, w.booksId ?? "", w.unitsId ?? "", w.id ?? "", ProgressKind.Heard);
            }

            yield return PlayAndWait(word);
            yield return new WaitForSeconds(ReadAloudGapSeconds);
        }

        PlayingWord = null;
        activity = null;
        activityBar?.Hide();
    }

    /// <summary>
    /// Waits for the clip task first, because polling IsPlaying before the clip has started would
    /// end the wait at once. A missing or silent audio source counts as finished, so a word without
    /// playback does not hold up the reading.
    /// </summary>
    private IEnumerator PlayAndWait(SceneObject word)
    {
        yield return StartTask(audioClipPlay(word.GetComponent<AudioContainer>()!.audioPath), nameof(audioClipPlay));
        yield return new WaitUntil(() => objAudioPlay is not { IsPlaying: true });
    }

    // The asked word plays without lighting its button, which would give it away.
    private void PlayQuietly(SceneObject word)
    {
        PlayingWord = null;
        StartTask(audioClipPlay(word.GetComponent<AudioContainer>()!.audioPath), nameof(audioClipPlay));
    }

    private IEnumerator HideBarAfter(double seconds)
    {
        yield return new WaitForSeconds(seconds);
        activityBar?.Hide();
    }

    /// <summary>
    /// Looks in the selected unit first, so its entry wins when the same target name occurs
    /// elsewhere in the book, then in the whole book. Gives null when neither has it; each call
    /// opens its own DataService.
    /// </summary>
    private words? WordOf(string target)
    {
        using var service = new DataService(pagelumeConstants.DATABASE_AR);
        return service.getWordsByBookUnit(selectedUnit.booksId, selectedUnit.id).FirstOrDefault(w => w.target == target)
            ?? service.GetWordsByBook(pagelumeConstants.SELECTED_BOOK).FirstOrDefault(w => w.target == target);
    }
}
