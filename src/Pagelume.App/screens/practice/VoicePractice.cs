using System.Collections;
using Pagelume.App.content;
using Pagelume.App.practice;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Microphone;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.practice;

/// <summary>
/// The speaking practice panel: the learner records a word, hears the speaker and then themself,
/// sees both voices one above the other and gets one to three stars. Opened from a word card or a
/// camera word button; Esc or Close hides it.
/// </summary>
public sealed class VoicePractice : Behaviour
{
    private const double GapBetweenClips = 0.35;

    public SceneObject Panel = null!;
    public Text WordText = null!;
    public Button RecordButton = null!;
    public Text RecordLabel = null!;
    public Image MeterFill = null!;
    public Button ListenButton = null!;
    public Button DeleteButton = null!;
    public Text StarsText = null!;
    public Text HintText = null!;
    public Image ComparePicture = null!;
    public AudioPlayer Player = null!;
    public IMicrophone Input = new NoMicrophone();

    private SpeechRecorder? recorder;
    private SteppedTask? playing;
    private RecordingStore? store;
    private VoiceFeatures? speaker;
    private AudioClip? speakerClip;
    private AudioClip? learnerClip;
    private string bookId = "";
    private string wordId = "";
    private string unitId = "";
    private bool speakerLoading;
    private readonly List<VoiceFeatures> otherWords = [];
    private IReadOnlyList<string> otherSounds = [];

    /// <summary>Whether the panel shows.</summary>
    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>The stars of the last try (0 before one).</summary>
    public int Stars { get; private set; }

    /// <summary>The last comparison, for the picture and tests.</summary>
    public VoiceComparison? LastComparison { get; private set; }

    /// <summary>Where the recording stands.</summary>
    public SpeechRecorderState RecorderState => recorder?.State ?? SpeechRecorderState.Idle;

    /// <summary>
    /// Opens the panel for a word whose sound is at <paramref name="soundAddress"/> ("file://…");
    /// <paramref name="otherSounds"/> are the sounds of the unit's other words, which a try must sound less like.
    /// </summary>
    public void Open(string book, string word, string nativeWord, string soundAddress, string unit = "", IReadOnlyList<string>? otherSounds = null)
    {
        this.otherSounds = otherSounds ?? [];
        bookId = book;
        wordId = word;
        unitId = unit;
        store ??= new RecordingStore(ContentFiles.PersistentRoot);
        Panel.SetActive(true);
        WordText.Content = nativeWord;
        Stars = 0;
        LastComparison = null;
        speaker = null;
        speakerClip = null;
        learnerClip = null;
        StarsText.Content = "";
        ComparePicture.Picture = null;
        HintText.Content = UiText.Get("practice.hint");
        recorder = null;
        ShowRecordState();
        speakerLoading = true;
        StartTask(LoadSpeaker(soundAddress), "LoadSpeaker");

        var kept = store.Load(PracticeSettings.Learner, book, word);
        if (kept is { } k)
        {
            learnerClip = new AudioClip("my-" + word, k.SampleRate, 1, k.Samples);
        }

        DeleteButton.SceneObject.SetActive(learnerClip is not null);
    }

    /// <summary>Hides the panel, stopping any recording and sound.</summary>
    public void Close()
    {
        if (recorder?.State == SpeechRecorderState.Listening)
        {
            recorder.Finish();
        }

        StopPlaying();
        StopAllTasks();
        speakerLoading = false;
        Panel.SetActive(false);
    }

    /// <summary>The record control: starts a recording, or ends the one running (a second tap).</summary>
    public void ToggleRecording()
    {
        if (recorder?.State == SpeechRecorderState.Listening)
        {
            recorder.Finish();
            return;
        }

        StopPlaying();
        recorder = new SpeechRecorder(Input);
        if (!recorder.Begin())
        {
            HintText.Content = UiText.Get("practice.noMicrophone");
        }
        else
        {
            DebugLog.Write("Recording " + wordId + " with the " + Input.Description);
            HintText.Content = UiText.Get("practice.listening");
        }

        ShowRecordState();
    }

    /// <summary>Plays the speaker's clip, then the learner's.</summary>
    public void ListenToBoth()
    {
        StopPlaying();
        playing = StartTask(PlayBoth(), "PlayBoth");
    }

    /// <summary>Removes the learner's kept try of this word.</summary>
    public void DeleteRecording()
    {
        store?.Delete(PracticeSettings.Learner, bookId, wordId);
        learnerClip = null;
        LastComparison = null;
        Stars = 0;
        StarsText.Content = "";
        ComparePicture.Picture = null;
        DeleteButton.SceneObject.SetActive(false);
        HintText.Content = UiText.Get("practice.deleted");
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (recorder is null || !IsOpen)
        {
            return;
        }

        var was = recorder.State;
        recorder.Update();
        MeterFill.FillAmount = recorder.Level;
        if (was == SpeechRecorderState.Listening && recorder.State == SpeechRecorderState.Done)
        {
            Finished(recorder);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Input.Stop();

    private void Finished(SpeechRecorder done)
    {
        ShowRecordState();
        if (!done.HeardSpeech)
        {
            HintText.Content = UiText.Get("practice.heardNothing");
            return;
        }

        var samples = done.Samples;
        store?.Save(PracticeSettings.Learner, bookId, wordId, samples, done.SampleRate);
        Learners.Note(Services.Settings, bookId, unitId, wordId, ProgressKind.Practised);
        learnerClip = new AudioClip("my-" + wordId, done.SampleRate, 1, samples);
        DeleteButton.SceneObject.SetActive(true);
        if (speaker is not null && !speakerLoading)
        {
            Compare(samples, done.SampleRate);
        }

        ListenToBoth();
    }

    private void Compare(float[] samples, int rate)
    {
        LastComparison = VoiceComparer.Compare(speaker!, VoiceFeatures.Of(samples, rate), otherWords);
        Stars = LastComparison.Stars;
        StarsText.Content = new string('\u2605', Stars) + new string('\u2606', 3 - Stars);
        HintText.Content = UiText.Get(Stars switch { 3 => "practice.stars3", 2 => "practice.stars2", _ => "practice.stars1" });
        var size = ComparePicture.RectTransform!.Size;
        ComparePicture.Picture = App.practice.ComparePicture.Draw(LastComparison, Math.Max(64, (int)size.X), Math.Max(32, (int)size.Y));
        DebugLog.Write("Practice " + wordId + ": distance " + LastComparison.Distance.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ", " + Stars + " star(s)");
    }

    // The word's own recording, then the unit's other words: a try must sound more like this word than like them.
    private IEnumerator LoadSpeaker(string address)
    {
        if (address != "")
        {
            var request = WebRequest.GetAudioClip(address);
            yield return request.Send(Stage);
            if (request.AudioClip is { } clip)
            {
                speakerClip = clip;
                speaker = VoiceFeatures.Of(Mono(clip), clip.SampleRate);
            }
            else
            {
                DebugLog.Write("Practice: the word's sound did not load: " + request.Error);
            }
        }

        otherWords.Clear();
        foreach (var path in otherSounds)
        {
            var request = WebRequest.GetAudioClip(path);
            yield return request.Send(Stage);
            if (request.AudioClip is { } clip)
            {
                otherWords.Add(VoiceFeatures.Of(Mono(clip), clip.SampleRate));
            }
        }

        speakerLoading = false;
        if (learnerClip is not null && speaker is not null)
        {
            Compare(learnerClip.Samples, learnerClip.SampleRate);
        }
    }

    private IEnumerator PlayBoth()
    {
        // The speaker comes first, so a try that ends before the speaker's clip has loaded waits for it.
        yield return new WaitUntil(() => !speakerLoading);
        foreach (var clip in new[] { speakerClip, learnerClip })
        {
            if (clip is null)
            {
                continue;
            }

            Player.Clip = clip;
            Player.Play();
            DebugLog.Write("Playing " + clip.Name);
            yield return new WaitForSeconds(clip.LengthSeconds + GapBetweenClips);
        }
    }

    private void StopPlaying()
    {
        playing?.Stop();
        playing = null;
        Player.Stop();
    }

    private void ShowRecordState()
    {
        var listening = recorder?.State == SpeechRecorderState.Listening;
        RecordLabel.Content = UiText.Get(listening ? "practice.stop" : "practice.record");
        MeterFill.FillAmount = 0;
        ListenButton.Interactable = !listening;
    }

    private static float[] Mono(AudioClip clip)
    {
        if (clip.Channels == 1)
        {
            return clip.Samples;
        }

        var m = new float[clip.FrameCount];
        for (var i = 0; i < m.Length; i++)
        {
            m[i] = (clip.Samples[2 * i] + clip.Samples[(2 * i) + 1]) / 2;
        }

        return m;
    }
}
