/*
 * Turns a grey image into parallel arrays, point i owning descriptor words 4i to 4i+3, through one
 * native ORB detector held from construction until Dispose.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Pagelume.Tracking.Recognition;

/// <summary>ORB keypoints on an image pyramid with their 256-bit descriptors.</summary>
internal sealed class OrbExtractor : IDisposable
{
    private readonly ORB orb;

    public OrbExtractor(int maxFeatures, int fastThreshold = 12, int levels = 8, float scaleFactor = 1.2f, int edgeThreshold = 19)
    {
        // Comparing 2 points per test gives one bit each, so descriptors can be matched by
        // counting differing bits.
        orb = ORB.Create(maxFeatures, scaleFactor, levels, edgeThreshold, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
    }

    /// <summary>Extracts features; positions are in the pixels of <paramref name="gray"/>.</summary>
    public int Extract(Mat gray, Mat? mask, out Point2f[] points, out ulong[] descriptors)
    {
        using var desc = new Mat();
        orb.DetectAndCompute(gray, mask ?? new Mat(), out KeyPoint[] kps, desc);
        int n = kps.Length;
        // Points and descriptors are paired by index, so anything but one 32-byte row per keypoint
        // gives no features at all.
        if (n == 0 || desc.Empty() || desc.Rows != n || desc.Cols != 32)
        {
            points = Array.Empty<Point2f>();
            descriptors = Array.Empty<ulong>();
            return 0;
        }
        points = new Point2f[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = kps[i].Pt;
        }
        var bytes = new byte[n * 32];
        Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        // Eight bytes make a word: 500 keypoints give 16,000 bytes, hence 2,000 words, four per
        // keypoint.
        descriptors = MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
        return n;
    }

    public void Dispose() => orb.Dispose();
}
