/*
 * Plays one clip at a time through a Raylib sound it owns. Play loads a clip when it differs from
 * the one held, freeing the old sound first, and otherwise reuses the loaded one. The loaded flag
 * guards the native calls, and after Dispose Play does nothing.
 */
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Raylib_cs;

namespace Pagelume.Engine.Raylib.Audio;

/// <summary>One voice on the Raylib device: the current clip loaded as a sound, replaced on the next play.</summary>
internal sealed class RaylibAudioPlayer(string name) : IAudioPlayer
{
    /// <summary>
    /// Holds a usable handle only while loaded is true.
    /// </summary>
    private Sound sound;
    private bool loaded;
    private bool disposed;
    private AudioClip? loadedClip;

    public bool IsPlaying => loaded && Raylib_cs.Raylib.IsSoundPlaying(sound);

    public void Play(AudioClip clip, float volume)
    {
        if (disposed)
        {
            return;
        }

        // Clips are compared by object, so replaying the same one skips the copy. A failed load
        // leaves loadedClip null, and the next Play tries again.
        if (!ReferenceEquals(clip, loadedClip))
        {
            Unload();
            if (!Load(clip))
            {
                DebugLog.Write("Audio: " + name + " could not load " + clip.Name);
                return;
            }
        }

        // Playing a clip that is still sounding starts it over.
        Raylib_cs.Raylib.StopSound(sound);
        Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void SetVolume(float volume)
    {
        if (loaded)
        {
            Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Stop()
    {
        if (loaded)
        {
            Raylib_cs.Raylib.StopSound(sound);
        }
    }

    public void Dispose()
    {
        disposed = true;
        Unload();
    }

    private unsafe bool Load(AudioClip clip)
    {
        // Raylib copies the samples into its own buffer, so they need pinning only for this call.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }

        loaded = Raylib_cs.Raylib.IsSoundValid(sound);
        loadedClip = loaded ? clip : null;
        return loaded;
    }

    private void Unload()
    {
        if (loaded)
        {
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        // Clearing the state makes a second Unload or Dispose harmless, since the handle is freed
        // only while loaded.
        loaded = false;
        loadedClip = null;
        sound = default;
    }
}
