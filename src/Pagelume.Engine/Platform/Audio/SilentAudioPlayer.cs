using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>A voice with no sound: it "plays" for the clip's length in frame time, so callers see the same states as with a device.</summary>
public sealed class SilentAudioPlayer(FrameClock clock) : IAudioPlayer
{
    private double endTime = double.NegativeInfinity;

    /// <inheritdoc />
    public bool IsPlaying => clock.Time < endTime;

    /// <inheritdoc />
    public void Play(AudioClip clip, float volume) => endTime = clock.Time + clip.LengthSeconds;

    /// <inheritdoc />
    public void SetVolume(float volume)
    {
    }

    /// <inheritdoc />
    public void Stop() => endTime = double.NegativeInfinity;

    /// <inheritdoc />
    public void Dispose() => Stop();
}
