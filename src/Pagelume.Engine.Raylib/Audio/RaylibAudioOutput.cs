using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. When no device opens (a machine without sound, CI) every
/// player plays silently for the clip's length, and that is logged once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private static int loggedMissingDevice;
    private readonly List<RaylibAudioPlayer> players = [];
    private readonly bool ownsDevice;
    private bool disposed;

    /// <summary>Opens the audio device unless it is open already. Call on the main thread.</summary>
    public RaylibAudioOutput()
    {
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            // Opening the device is where Raylib and ALSA talk the most: into the log, not the console.
            RaylibLog.Install();
            AlsaMessages.IntoDebugLog();
            Raylib_cs.Raylib.InitAudioDevice();
            ownsDevice = true;
        }

        HasDevice = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!HasDevice && Interlocked.Exchange(ref loggedMissingDevice, 1) == 0)
        {
            DebugLog.Write("Audio: no output device, sounds play silently");
        }
    }

    /// <summary>Whether a real device plays the sound.</summary>
    public bool HasDevice { get; }

    /// <inheritdoc />
    public IAudioPlayer CreatePlayer(string name, FrameClock clock)
    {
        if (!HasDevice || disposed)
        {
            return new SilentAudioPlayer(clock);
        }

        var p = new RaylibAudioPlayer(name);
        players.Add(p);
        return p;
    }

    /// <summary>Frees every sound and closes the device if this output opened it.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var p in players)
        {
            p.Dispose();
        }

        players.Clear();
        if (ownsDevice && Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }
    }
}
