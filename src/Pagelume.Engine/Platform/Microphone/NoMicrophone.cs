namespace Pagelume.Engine.Platform.Microphone;

/// <summary>No sound input: the recording controls stay hidden.</summary>
public sealed class NoMicrophone : IMicrophone
{
    /// <summary>Makes one that says why there is none.</summary>
    public NoMicrophone(string reason = "no microphone") => Description = reason;

    public string Description { get; }

    public int SampleRate => 16000;

    public bool IsAvailable => false;

    public bool Start() => false;

    public int Read(Span<float> buffer) => 0;

    public void Stop()
    {
    }

    public void Dispose()
    {
    }
}
