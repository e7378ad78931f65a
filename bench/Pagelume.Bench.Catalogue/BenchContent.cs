using OpenCvSharp;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Bench.Catalogue;

/// <summary>Content files of each kind the app checks before it keeps a download: MPEG frames and real target pairs.</summary>
public static class BenchContent
{
    /// <summary>About <paramref name="bytes"/> bytes of silent MPEG-1 layer III frames.</summary>
    public static byte[] Mp3(int bytes, int seed = 0)
    {
        const int frame = 417;
        var count = Math.Max(2, bytes / frame);
        var data = new byte[count * frame];
        for (var i = 0; i < count; i++)
        {
            data[i * frame] = 0xFF;
            data[(i * frame) + 1] = 0xFB;
            data[(i * frame) + 2] = 0x90;
            data[(i * frame) + 3] = 0x44;
        }

        BitConverter.GetBytes(seed).CopyTo(data, frame - 8);
        return data;
    }

    /// <summary>A target pair with one image target of a noise page.</summary>
    public static (byte[] Dat, byte[] Xml) Pair(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelume-bench-pair-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var noise = new byte[160 * 120 * 3];
            new Random(seed).NextBytes(noise);
            using var page = Mat.FromPixelData(160, 120, MatType.CV_8UC3, noise);
            var w = new DatasetWriter();
            w.AddImageTarget("Target_" + seed, page);
            w.Write(dir, "pair");
            return (File.ReadAllBytes(Path.Combine(dir, "pair.dat")), File.ReadAllBytes(Path.Combine(dir, "pair.xml")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
