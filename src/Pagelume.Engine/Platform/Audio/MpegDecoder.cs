using NLayer;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// Decodes MPEG audio (MP3 and its layers I and II) into an <see cref="AudioClip"/> with NLayer.
/// Bytes that are not MPEG audio, too large or too long fail with a message, never an exception.
/// </summary>
public static class MpegDecoder
{
    /// <summary>Largest encoded input accepted.</summary>
    public const int MaxInputBytes = 64 * 1024 * 1024;

    /// <summary>Longest clip decoded; pronunciations take a few seconds.</summary>
    public const double MaxSeconds = 300;

    // Real files start with audio right after the tag; junk beyond this is not an MPEG file.
    private const int SyncSearchBytes = 64 * 1024;

    /// <summary>Decodes <paramref name="bytes"/>; on failure <paramref name="error"/> says why and the clip is null.</summary>
    public static AudioClip? TryDecode(byte[] bytes, string name, out string error, string source = "")
    {
        if (bytes.Length > MaxInputBytes)
        {
            error = "Audio data is larger than " + MaxInputBytes + " bytes";
            return null;
        }

        var start = FindFirstFrame(bytes);
        if (start < 0)
        {
            error = "Not MPEG audio";
            return null;
        }

        try
        {
            using var mpeg = new MpegFile(new MemoryStream(bytes, start, bytes.Length - start, writable: false));
            var rate = mpeg.SampleRate;
            var channels = mpeg.Channels;
            if (rate is < 8000 or > 48000 || channels is < 1 or > 2)
            {
                error = "Unsupported MPEG audio format";
                return null;
            }

            var limit = (long)(rate * MaxSeconds) * channels;
            var samples = new float[Math.Min(limit, 64 * 1024)];
            var count = 0;
            var chunk = new float[4608 * channels];
            while (true)
            {
                var n = mpeg.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0)
                {
                    break;
                }

                if (count + (long)n > limit)
                {
                    error = "Audio is longer than " + MaxSeconds + " seconds";
                    return null;
                }

                if (count + n > samples.Length)
                {
                    Array.Resize(ref samples, (int)Math.Min(limit, Math.Max(samples.Length * 2L, count + n)));
                }

                Array.Copy(chunk, 0, samples, count, n);
                count += n;
            }

            count -= count % channels;
            if (count == 0)
            {
                error = "MPEG audio holds no samples";
                return null;
            }

            Array.Resize(ref samples, count);
            error = "";
            return new AudioClip(name, rate, channels, samples) { Source = source };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NLayer reports damaged streams with assorted exception types.
            error = "Damaged MPEG audio: " + e.Message;
            return null;
        }
    }

    /// <summary>Offset of the first frame that is followed by another (or ends the data), past any ID3v2 tag; -1 when there is none.</summary>
    internal static int FindFirstFrame(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        // Files may carry several tags back to back.
        while (data.Length - pos >= 10 && data[pos] == 'I' && data[pos + 1] == 'D' && data[pos + 2] == '3')
        {
            var s = data.Slice(pos + 6, 4);
            if (((s[0] | s[1] | s[2] | s[3]) & 0x80) != 0)
            {
                return -1;
            }

            var size = (s[0] << 21) | (s[1] << 14) | (s[2] << 7) | s[3];
            var footer = (data[pos + 5] & 0x10) != 0 ? 10 : 0;
            pos += 10 + size + footer;
        }

        var end = Math.Min(data.Length - 4, pos + SyncSearchBytes);
        for (var i = pos; i <= end; i++)
        {
            if (!MpegFrameHeader.TryRead(data, i, out var h))
            {
                continue;
            }

            var next = i + h.FrameLength;
            if (next == data.Length)
            {
                return i;
            }

            if (MpegFrameHeader.TryRead(data, next, out var h2) && h2.Version == h.Version && h2.Layer == h.Layer && h2.SampleRate == h.SampleRate)
            {
                return i;
            }
        }

        return -1;
    }
}
