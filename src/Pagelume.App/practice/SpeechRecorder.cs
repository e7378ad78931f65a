using Pagelume.Engine.Platform.Microphone;

namespace Pagelume.App.practice;

/// <summary>
/// One recording of a learner saying a word: reads the microphone each frame, shows a level, and
/// stops by itself on silence after speech (voice-activity detection by frame energy against a
/// noise floor that follows the quietest frames), after <see cref="MaxSeconds"/>, or when <see cref="Finish"/> is called
/// (a second tap).
/// </summary>
public sealed class SpeechRecorder
{
    /// <summary>Longest recording.</summary>
    public const double MaxSeconds = 3;

    /// <summary>Silence after speech that ends the recording.</summary>
    public const double TrailingSilenceSeconds = 0.6;

    /// <summary>Speech must last this long before silence may end the recording.</summary>
    public const double MinSpeechSeconds = 0.12;

    // Energy frames of 20 ms; speech is a frame 12 dB above the floor and above about -45 dBFS.
    private const double FrameSeconds = 0.02;
    private const double SpeechOverFloor = 4.0;
    private const double MinSpeechRms = 0.0056;

    private readonly IMicrophone microphone;
    private readonly List<float> samples = [];
    private readonly float[] buffer = new float[8192];
    private readonly int frameLength;
    private double floor = double.NaN;
    private int frameFill;
    private double frameEnergy;
    private int speechFrames;
    private int silentFramesAfterSpeech;

    /// <summary>Records from <paramref name="microphone"/>.</summary>
    public SpeechRecorder(IMicrophone microphone)
    {
        this.microphone = microphone;
        frameLength = Math.Max(1, (int)(microphone.SampleRate * FrameSeconds));
    }

    /// <summary>Where the recording stands.</summary>
    public SpeechRecorderState State { get; private set; } = SpeechRecorderState.Idle;

    /// <summary>Loudness of the last 20 ms, 0 to 1 on a decibel scale from -60 dBFS, for the meter.</summary>
    public float Level { get; private set; }

    /// <summary>Whether speech was heard.</summary>
    public bool HeardSpeech => speechFrames * FrameSeconds >= MinSpeechSeconds;

    /// <summary>Samples per second of <see cref="Samples"/>.</summary>
    public int SampleRate => microphone.SampleRate;

    /// <summary>What was recorded so far.</summary>
    public float[] Samples => [.. samples];

    /// <summary>Seconds recorded.</summary>
    public double Seconds => (double)samples.Count / microphone.SampleRate;

    /// <summary>Starts listening; false when the microphone does not open.</summary>
    public bool Begin()
    {
        samples.Clear();
        floor = double.NaN;
        frameFill = 0;
        frameEnergy = 0;
        speechFrames = 0;
        silentFramesAfterSpeech = 0;
        Level = 0;
        if (!microphone.Start())
        {
            State = SpeechRecorderState.Failed;
            return false;
        }

        State = SpeechRecorderState.Listening;
        return true;
    }

    /// <summary>Takes what the microphone heard since the last call; call once a frame while listening.</summary>
    public void Update()
    {
        if (State != SpeechRecorderState.Listening)
        {
            return;
        }

        int n;
        while ((n = microphone.Read(buffer)) > 0)
        {
            for (var i = 0; i < n && State == SpeechRecorderState.Listening; i++)
            {
                Add(buffer[i]);
            }
        }
    }

    /// <summary>Ends the recording now (a second tap).</summary>
    public void Finish()
    {
        if (State == SpeechRecorderState.Listening)
        {
            Update();
            End();
        }
    }

    private void Add(float s)
    {
        samples.Add(s);
        frameEnergy += s * s;
        if (++frameFill < frameLength)
        {
            if (samples.Count >= MaxSeconds * microphone.SampleRate)
            {
                End();
            }

            return;
        }

        var rms = Math.Sqrt(frameEnergy / frameLength);
        frameFill = 0;
        frameEnergy = 0;
        Level = (float)Math.Clamp((20 * Math.Log10(rms + 1e-9) + 60) / 60, 0, 1);

        // The noise floor starts low (a learner may speak at once) and follows the quietest frames.
        floor = double.IsNaN(floor) ? Math.Min(rms, 0.003) : Math.Min(Math.Max(floor, 1e-5) * 1.02, Math.Max(rms, 1e-5));
        var speech = rms > Math.Max(MinSpeechRms, floor * SpeechOverFloor);
        if (speech)
        {
            speechFrames++;
            silentFramesAfterSpeech = 0;
        }
        else if (HeardSpeech)
        {
            silentFramesAfterSpeech++;
        }

        if ((HeardSpeech && silentFramesAfterSpeech * FrameSeconds >= TrailingSilenceSeconds) || samples.Count >= MaxSeconds * microphone.SampleRate)
        {
            End();
        }
    }

    private void End()
    {
        microphone.Stop();
        Level = 0;
        State = SpeechRecorderState.Done;
    }
}
