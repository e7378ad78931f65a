using System.Collections.Concurrent;
using OpenCvSharp;
using Pagelume.Tracking.Datasets;

namespace Pagelume.TestSupport.Harness;

/// <summary>
/// Small files of each kind the app checks before it keeps a download: MPEG audio frames, and
/// target pairs the dataset reader loads, written once per seed and reused.
/// </summary>
public static class RealContent
{
    private static readonly ConcurrentDictionary<int, (byte[] Dat, byte[] Xml)> Pairs = new();

    /// <summary>About <paramref name="bytes"/> bytes of silent MPEG-1 layer III frames (128 kbit/s, 44.1 kHz); the seed varies the first frame's padding bytes.</summary>
    public static byte[] Mp3(int bytes, int seed)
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

        // Different sounds differ in bytes, so a test can tell them apart.
        BitConverter.GetBytes(seed).CopyTo(data, frame - 8);
        return data;
    }

    /// <summary>A target pair (data file, description file) with one image target of a noise page drawn from <paramref name="seed"/>.</summary>
    public static (byte[] Dat, byte[] Xml) Pair(int seed) => Pairs.GetOrAdd(seed, Make);

    private static (byte[] Dat, byte[] Xml) Make(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pagelume-pairs-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var noise = new byte[160 * 120 * 3];
            new Random(seed).NextBytes(noise);
            using var page = Mat.FromPixelData(160, 120, MatType.CV_8UC3, noise);
            Cv2.Rectangle(page, new Rect(10 + (seed % 30), 20, 40, 50), new Scalar(seed % 255, 40, 200), -1);
            var w = new DatasetWriter();
            w.AddImageTarget("Target_" + seed, page);
            w.Write(dir, "pair");
            return (File.ReadAllBytes(Path.Combine(dir, "pair.dat")), File.ReadAllBytes(Path.Combine(dir, "pair.xml")));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
