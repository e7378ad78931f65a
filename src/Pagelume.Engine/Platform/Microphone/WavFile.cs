/*
 * Converts WAV bytes to mono floats in -1..1 and writes such floats back as 16-bit PCM. Read
 * limits the file size and passes the bytes to Parse, which walks the chunks, remembers the format
 * fields and gives the first data chunk to Decode. The format chunk must therefore precede the
 * data chunk. Unusable content raises InvalidDataException, while file system errors pass through
 * unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pagelume.Engine.Platform.Microphone;

/// <summary>Reads and writes plain RIFF WAVE files: 8/16/24/32-bit PCM or 32-bit float, mixed down to mono on reading.</summary>
public static class WavFile
{
    /// <summary>Largest file read: about ten minutes of 16 kHz stereo float.</summary>
    public const long MaxBytes = 80L << 20;

    /// <summary>Mono samples and their rate; throws <see cref="InvalidDataException"/> on anything that is not a WAV this reads.</summary>
    public static (float[] Samples, int SampleRate) Read(string path)
    {
        var info = new FileInfo(path);
        // Checked before loading, so an oversized file never reaches memory.
        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException("The WAV file is larger than " + (MaxBytes >> 20) + " MiB.");
        }

        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Parses the bytes of a WAV file into mono samples.</summary>
    public static (float[] Samples, int SampleRate) Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF WAVE file.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The declared size can be up to 4 GiB, so it is capped at the bytes left. This keeps
            // the slices in range and lets a cut-off data chunk still yield the samples it has.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24, hence the 26 bytes required.
                if (format == 0xFFFE && available >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also catches data arriving before any format chunk, since the fields are then
                // still zero. Decode relies on a non-zero channel count for its divisions.
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                {
                    throw new InvalidDataException("The WAV file's format chunk is missing or unusable.");
                }

                return (Decode(data.Slice(body, available), format, channels, bits), rate);
            }

            // Chunks are padded to even length: a 5-byte body advances by 6.
            pos = body + available + (available & 1);
        }

        throw new InvalidDataException("The WAV file has no data chunk.");
    }

    /// <summary>Writes mono samples as 16-bit PCM, atomically.</summary>
    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the format chunk, 8 for the data
        // chunk's header. 100 samples give 244 bytes and a RIFF size of 236.
        var bytes = new byte[44 + (samples.Length * 2)];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            // Without the clamp, louder samples would not fit a short. 1 becomes 32767 and -1
            // becomes -32767.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], v);
        }

        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static float[] Decode(ReadOnlySpan<byte> pcm, int format, int channels, int bits)
    {
        var bytesPer = bits / 8;
        // Rejecting other depths here also keeps bytesPer from being zero in the division below.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            throw new InvalidDataException("Unsupported WAV sample format " + format + "/" + bits + " bits.");
        }

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        var frames = pcm.Length / (bytesPer * channels);
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var o = ((f * channels) + c) * bytesPer;
                // Integer depths are divided by their full scale. 8-bit is unsigned with silence
                // at 128; for 24-bit the sbyte cast extends the sign, so FF FF FF becomes -1
                // before scaling.
                sum += (format, bits) switch
                {
                    (3, _) => BinaryPrimitives.ReadSingleLittleEndian(pcm[o..]),
                    (_, 8) => (pcm[o] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(pcm[o..]) / 32768f,
                    (_, 24) => ((pcm[o] | (pcm[o + 1] << 8) | ((sbyte)pcm[o + 2] << 16)) / 8388608f),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(pcm[o..]) / 2147483648f,
                };
            }

            var v = sum / channels;
            // Float input can hold NaN, infinity or values beyond full scale; clamping alone would
            // let NaN through.
            mono[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        return mono;
    }
}
