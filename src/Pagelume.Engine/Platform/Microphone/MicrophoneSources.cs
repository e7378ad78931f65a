namespace Pagelume.Engine.Platform.Microphone;

/// <summary>Picks the sound input a setting names.</summary>
public static class MicrophoneSources
{
    /// <summary>
    /// "none" for no input, a WAV file's path for a virtual microphone, else the system's
    /// microphone ("" or "default", or an OpenAL capture device name). An input that does not
    /// open becomes none, with a log line, so the recording controls hide.
    /// </summary>
    public static IMicrophone Open(string? setting, Func<double> now)
    {
        var s = (setting ?? "").Trim();
        if (s.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            DebugLog.Write("Microphone: none (recording controls hidden)");
            return new NoMicrophone("no microphone (turned off)");
        }

        IMicrophone mic = s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || File.Exists(s)
            ? new WavFileMicrophone(s, now)
            : new OpenAlMicrophone(s is "" or "default" ? null : s);
        if (mic.IsAvailable)
        {
            DebugLog.Write("Microphone: " + mic.Description);
            return mic;
        }

        mic.Dispose();
        DebugLog.Write("Microphone: " + mic.Description + " did not open; recording controls hidden");
        return new NoMicrophone("no microphone found");
    }
}
