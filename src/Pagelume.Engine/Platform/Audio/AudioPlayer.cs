using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// Plays one clip at a time on the host's audio output (<see cref="Services.Audio"/>). With no audio
/// device the clip plays silently, and <see cref="IsPlaying"/> still holds for the clip's length.
/// <see cref="Finished"/> tells when a clip stops sounding, so a screen can show what plays.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private IAudioPlayer? voice;
    private float volume = 1f;
    private AudioClip? sounding;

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

    /// <summary>Whether a clip is playing.</summary>
    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/> from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        voice ??= Services.Audio.CreatePlayer(IsDestroyed ? "audio" : SceneObject.Name);
        EndSounding();
        DebugLog.Write("Playing " + (Clip.Source != "" ? Clip.Source : Clip.Name));
        voice.Play(Clip, volume);
        sounding = Clip;
    }

    /// <summary>Stops what plays.</summary>
    public void Stop()
    {
        voice?.Stop();
        EndSounding();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (sounding is not null && !IsPlaying)
        {
            EndSounding();
        }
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
