using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// Plays one clip at a time on the host's audio output (<see cref="Services.Audio"/>). With no audio
/// device the clip plays silently, and <see cref="IsPlaying"/> still holds for the clip's length.
/// <see cref="Finished"/> tells when a clip stops sounding, so a screen can show what plays.
/// <see cref="Speed"/> slows what plays with its pitch kept; <see cref="Repeats"/> plays it again
/// after a short gap, and the player counts as playing through the gaps.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private IAudioPlayer? voice;
    private float volume = 1f;
    private AudioClip? sounding;
    private int playsLeft;
    private double nextPlayAt = double.NaN;
    private double speed = 1;
    private int repeats = 1;

    /// <summary>Silence between two plays of a repeated clip.</summary>
    public const double RepeatGapSeconds = 0.7;

    /// <summary>
    /// Runs once for each played clip when it stops sounding: at its end (seen in the first per-frame
    /// step after it), on <see cref="Stop"/>, or when the next <see cref="Play"/> replaces it.
    /// </summary>
    public event Action<AudioClip>? Finished;

    /// <summary>The clip that sounds now, or null.</summary>
    public AudioClip? Sounding => sounding;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume from 0 to 1; a change applies to what plays.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(volume);
        }
    }

    /// <summary>Playback speed: 1, or slower down to <see cref="ClipStretch.MinSpeed"/>; the pitch stays.</summary>
    public double Speed
    {
        get => speed;
        set => speed = double.IsNaN(value) ? 1 : Math.Clamp(value, ClipStretch.MinSpeed, 1);
    }

    /// <summary>How many times <see cref="Play"/> plays the clip: 1 to 3.</summary>
    public int Repeats
    {
        get => repeats;
        set => repeats = Math.Clamp(value, 1, 3);
    }

    /// <summary>Whether a clip is playing, or waits in the gap before its next repeat.</summary>
    public bool IsPlaying => (voice?.IsPlaying ?? false) || !double.IsNaN(nextPlayAt);

    /// <summary>Plays <see cref="Clip"/> from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        voice ??= Services.Audio.CreatePlayer(SceneObject.Name, Stage.Clock);
        EndSounding();
        playsLeft = repeats;
        StartOnePlay(Clip);
    }

    /// <summary>Stops what plays.</summary>
    public void Stop()
    {
        voice?.Stop();
        playsLeft = 0;
        nextPlayAt = double.NaN;
        EndSounding();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (sounding is null || (voice?.IsPlaying ?? false))
        {
            return;
        }

        var now = Now;
        if (double.IsNaN(nextPlayAt) && playsLeft > 0)
        {
            nextPlayAt = now + RepeatGapSeconds;
        }
        else if (!double.IsNaN(nextPlayAt) && now >= nextPlayAt)
        {
            nextPlayAt = double.NaN;
            StartOnePlay(sounding);
        }
        else if (double.IsNaN(nextPlayAt))
        {
            EndSounding();
        }
    }

    private double Now => Stage.Clock.Time;

    private void StartOnePlay(AudioClip clip)
    {
        playsLeft--;
        var played = ClipStretch.AtSpeed(clip, speed);
        DebugLog.Write("Playing " + (clip.Source != "" ? clip.Source : clip.Name) + (speed < 1 ? " at " + speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "×" : ""));
        voice!.Play(played, volume);
        sounding = clip;
    }

    private void EndSounding()
    {
        if (sounding is { } clip)
        {
            sounding = null;
            Finished?.Invoke(clip);
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(CloneContext context)
    {
        voice = null;
        sounding = null;
        nextPlayAt = double.NaN;
        playsLeft = 0;
        Finished = null;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
        sounding = null;
    }
}
