/*
 * Hands raw bytes to the MPEG decoder and checks what comes back: a null clip needs an error text,
 * and a clip must keep to the bounds below. Exceptions from the decoder pass straight through to
 * the caller.
 */
using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Fuzz.Targets;

/// <summary>MPEG audio decoding: any bytes give a clip within the limits or an error text, never an exception.</summary>
public sealed class Mp3Target : IFuzzTarget
{
    /// <inheritdoc />
    public string Name => "mp3";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } =
        ["ID3\u0003\u0000\u0000", "ID3\u0004\u0000\u0010", "\u00ff\u00fb\u0090\u0064", "\u00ff\u00fb\u0090\u00c4", "\u00ff\u00f3", "\u00ff\u00e3", "\u00ff\u00fd", "Xing", "Info", "LAME", "TAG"];

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        var clip = MpegDecoder.TryDecode(input, "fuzz", out var error);
        if (clip is null)
        {
            if (string.IsNullOrEmpty(error))
            {
                throw new FuzzFindingException("a refused sound came without a reason");
            }

            return;
        }

        // The bounds themselves pass: 8000 Hz, 48000 Hz or exactly MaxSeconds. A clip with no
        // samples is a finding, since it has to be refused with an error text instead.
        if (clip.Channels is < 1 or > 2 || clip.SampleRate is < 8000 or > 48000 || clip.LengthSeconds > MpegDecoder.MaxSeconds || clip.Samples.Length == 0)
        {
            throw new FuzzFindingException("a decoded sound breaks the limits: " + clip.SampleRate + " Hz, " + clip.Channels + " channels, " + clip.LengthSeconds + " s");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
