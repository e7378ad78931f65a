namespace Pagelume.Engine.Platform.Audio;

/// <summary>One voice of an audio output: plays one clip at a time. Main thread only.</summary>
public interface IAudioPlayer : IDisposable
{
    /// <summary>True from <see cref="Play"/> until the clip ends or <see cref="Stop"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays <paramref name="clip"/> from its start, replacing whatever plays.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Changes the volume of what plays (0 to 1).</summary>
    void SetVolume(float volume);

    /// <summary>Stops what plays.</summary>
    void Stop();
}
