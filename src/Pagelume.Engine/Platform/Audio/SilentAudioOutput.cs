using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>An output with no device: every voice plays silently.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>The shared instance.</summary>
    public static SilentAudioOutput Instance { get; } = new();

    /// <inheritdoc />
    public IAudioPlayer CreatePlayer(string name, FrameClock clock) => new SilentAudioPlayer(clock);
}
