using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>Where sound goes: the audio device, nothing, or a recorder in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Makes a voice for one audio player, whose frame time is <paramref name="clock"/>. Called on the main thread.</summary>
    IAudioPlayer CreatePlayer(string name, FrameClock clock);
}
