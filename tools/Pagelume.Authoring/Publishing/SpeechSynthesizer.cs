/*
 * Makes an MP3 by running two programs in turn: espeak-ng writes a wave file beside the target,
 * and lame encodes it. Run throws InvalidOperationException when a program exceeds the limit or
 * exits with an error, so lame never starts after a failed espeak-ng.
 */
using System.Diagnostics;

namespace Pagelume.Authoring.Publishing;

/// <summary>Speaks a text to a small mono MP3 with espeak-ng and lame.</summary>
public static class SpeechSynthesizer
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static void Speak(string text, string voice, string mp3Path)
    {
        var wav = mp3Path + ".wav";
        try
        {
            // The "--" ends the options, so a text that begins with "-" is still spoken.
            Run("espeak-ng", ["-v", voice, "-s", "140", "-w", wav, "--", text]);
            Run("lame", ["--quiet", "-m", "m", "-b", "32", "--resample", "22.05", "--noreplaygain", wav, mp3Path]);
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when espeak-ng wrote nothing.
            File.Delete(wav);
        }
    }

    /// <summary>True when espeak-ng and lame can be started.</summary>
    public static bool IsAvailable() => Tools.Exists("espeak-ng") && Tools.Exists("lame");

    private static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        // Both streams are read during the wait, because a full pipe would block the program until
        // the limit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within {Limit.TotalSeconds} s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {stderr.Result.Trim()}");
        }
    }
}
