using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// Plays one clip at a time on the host's audio output (<see cref="Services.Audio"/>). With no audio
/// device the clip plays silently, and <see cref="IsPlaying"/> still holds for the clip's length.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private IAudioPlayer? voice;
    private float volume = 1f;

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
        voice.Play(Clip, volume);
    }

    /// <summary>Stops what plays.</summary>
    public void Stop() => voice?.Stop();

    /// <inheritdoc />
    protected override void OnCloned(CloneContext context) => voice = null;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }
}
