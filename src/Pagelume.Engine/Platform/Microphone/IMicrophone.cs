namespace Pagelume.Engine.Platform.Microphone;

/// <summary>
/// A sound input: a real microphone, a WAV file standing in for one, or none. Capture runs in the
/// background; <see cref="Read"/> hands over what arrived since the last read, as mono samples.
/// </summary>
public interface IMicrophone : IDisposable
{
    /// <summary>What it is, for the log.</summary>
    string Description { get; }

    /// <summary>Mono frames per second of what <see cref="Read"/> returns.</summary>
    int SampleRate { get; }

    /// <summary>Whether recording is possible at all; false hides the recording controls.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a capture, dropping anything left from the last one; false when the device does not open.</summary>
    bool Start();

    /// <summary>Copies up to <paramref name="buffer"/>'s length of captured samples in [-1, 1]; returns how many. Never blocks.</summary>
    int Read(Span<float> buffer);

    /// <summary>Ends the capture; samples not yet read are dropped.</summary>
    void Stop();
}
