namespace Pagelume.Engine.Platform.Images;

/// <summary>Format sniffing and the PNG and JPEG structure checks.</summary>
public static class PictureFormats
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format the bytes start with.</summary>
    public static PictureFormat Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature))
        {
            return PictureFormat.Png;
        }

        return bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? PictureFormat.Jpeg : PictureFormat.Unknown;
    }

    /// <summary>
    /// Walks the PNG's chunks from IHDR to IEND. False when a chunk runs past the data or the end
    /// chunk never comes: stb's decoder can loop for ever reading past the end of such a file.
    /// </summary>
    public static bool IsCompletePng(ReadOnlySpan<byte> d)
    {
        var p = PngSignature.Length;
        var first = true;
        while (d.Length - p >= 12)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d[p..]);
            if (length > (uint)(d.Length - p - 12))
            {
                return false;
            }

            var type = d.Slice(p + 4, 4);
            if (first != type.SequenceEqual("IHDR"u8))
            {
                return false;
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return true;
            }

            first = false;
            p += 12 + (int)length;
        }

        return false;
    }

    /// <summary>
    /// Walks the JPEG's segments and entropy-coded scans up to the end-of-image marker. False when a
    /// segment runs past the data or the end marker never comes (a cut-off download).
    /// </summary>
    public static bool IsCompleteJpeg(ReadOnlySpan<byte> d)
    {
        var p = 2;
        var sawScan = false;
        while (p + 1 < d.Length)
        {
            if (d[p] != 0xFF)
            {
                return false;
            }

            var marker = d[p + 1];
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                p++;
                continue;
            }

            if (marker == 0xD9)
            {
                return sawScan;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                p += 2;
                continue;
            }

            if (p + 3 >= d.Length)
            {
                return false;
            }

            var length = (d[p + 2] << 8) | d[p + 3];
            if (length < 2 || p + 2 + length > d.Length)
            {
                return false;
            }

            p += 2 + length;
            if (marker != 0xDA)
            {
                continue;
            }

            sawScan = true;
            // Entropy-coded data: 0xFF is followed by 0x00 (a stuffed byte) or a restart marker inside it.
            while (true)
            {
                if (p + 1 >= d.Length)
                {
                    return false;
                }

                if (d[p] == 0xFF && d[p + 1] != 0x00 && d[p + 1] is not (>= 0xD0 and <= 0xD7) && d[p + 1] != 0xFF)
                {
                    break;
                }

                p++;
            }
        }

        return false;
    }
}
