namespace Pagelume.Engine.Platform.Audio;

/// <summary>
/// The 4-byte header of an MPEG audio frame. Used to find real audio before handing bytes to the
/// decoder: two headers in a row, one frame length apart, are very unlikely in other data.
/// </summary>
internal readonly record struct MpegFrameHeader(int Version, int Layer, int Bitrate, int SampleRate, bool Padding, int FrameLength)
{
    // Kbit/s by [MPEG-1 = 0 / MPEG-2 and 2.5 = 1][layer - 1][index].
    private static readonly int[,,] Bitrates =
    {
        {
            { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
            { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        },
        {
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
        },
    };

    private static readonly int[] SampleRates = [44100, 48000, 32000];

    /// <summary>Reads a header at <paramref name="offset"/>; false when the bytes are not one (free-format frames included).</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, int offset, out MpegFrameHeader header)
    {
        header = default;
        if (offset < 0 || offset > data.Length - 4)
        {
            return false;
        }

        var b1 = data[offset + 1];
        var b2 = data[offset + 2];
        var b3 = data[offset + 3];
        if (data[offset] != 0xFF || (b1 & 0xE0) != 0xE0)
        {
            return false;
        }

        var versionBits = (b1 >> 3) & 3;
        var layerBits = (b1 >> 1) & 3;
        var bitrateIndex = b2 >> 4;
        var rateIndex = (b2 >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3 || (b3 & 3) == 2)
        {
            return false;
        }

        // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5; layer bits 3, 2, 1 are layers I, II, III.
        var version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        var layer = 4 - layerBits;
        var bitrate = Bitrates[version == 1 ? 0 : 1, layer - 1, bitrateIndex] * 1000;
        var sampleRate = SampleRates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        var padding = ((b2 >> 1) & 1) == 1;
        var length = layer == 1
            ? ((12 * bitrate / sampleRate) + (padding ? 1 : 0)) * 4
            : ((layer == 3 && version != 1 ? 72 : 144) * bitrate / sampleRate) + (padding ? 1 : 0);
        if (length < 4)
        {
            return false;
        }

        header = new MpegFrameHeader(version, layer, bitrate, sampleRate, padding, length);
        return true;
    }
}
