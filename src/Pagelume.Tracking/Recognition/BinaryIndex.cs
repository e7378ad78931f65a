using System.Numerics;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// One approximate nearest-neighbour index over the binary descriptors of every active page: a tree
/// of k-majority clusters searched best-bin-first over a few leaves. Its cost per query grows with the
/// logarithm of the number of descriptors, so a thousand pages cost little more than ten.
/// Entries are stored in leaf order, so a leaf is one contiguous run of memory.
/// </summary>
internal sealed class BinaryIndex
{
    private const int W = PageFeatures.WordsPerDescriptor;
    private readonly ulong[] desc;
    private readonly int[] owner;
    private readonly float[] ex;
    private readonly float[] ey;
    private readonly List<Node> nodes = new();
    private readonly Node[] tree;
    private readonly ulong[] centres;
    private readonly int branching;
    private readonly int leafSize;

    private struct Node
    {
        public int FirstChild;
        public int ChildCount;
        public int Start;
        public int Count;
    }

    /// <param name="pages">Features per page; an entry's owner is its page's position in this list.</param>
    public BinaryIndex(IReadOnlyList<PageFeatures> pages, int branching = 16, int leafSize = 48, int seed = 12345)
    {
        this.branching = branching;
        this.leafSize = leafSize;
        int total = pages.Sum(p => p.Count);
        var srcDesc = new ulong[total * W];
        var srcOwner = new int[total];
        var srcX = new float[total];
        var srcY = new float[total];
        int at = 0;
        for (int p = 0; p < pages.Count; p++)
        {
            var f = pages[p];
            Array.Copy(f.Descriptors, 0, srcDesc, at * W, f.Count * W);
            Array.Copy(f.X, 0, srcX, at, f.Count);
            Array.Copy(f.Y, 0, srcY, at, f.Count);
            Array.Fill(srcOwner, p, at, f.Count);
            at += f.Count;
        }
        var perm = new int[total];
        for (int i = 0; i < total; i++)
        {
            perm[i] = i;
        }
        var centreList = new List<ulong>();
        var rng = new Random(seed);
        nodes.Add(default);
        centreList.AddRange(new ulong[W]);
        var scratch = new int[total];
        BuildNode(0, 0, total, 0, perm, scratch, srcDesc, centreList, rng);
        centres = centreList.ToArray();
        tree = nodes.ToArray();
        desc = new ulong[total * W];
        owner = new int[total];
        ex = new float[total];
        ey = new float[total];
        for (int i = 0; i < total; i++)
        {
            int s = perm[i];
            Array.Copy(srcDesc, s * W, desc, i * W, W);
            owner[i] = srcOwner[s];
            ex[i] = srcX[s];
            ey[i] = srcY[s];
        }
        Count = total;
    }

    public int Count { get; }

    public int Owner(int entry) => owner[entry];

    public float X(int entry) => ex[entry];

    public float Y(int entry) => ey[entry];

    private void BuildNode(int nodeIndex, int start, int count, int depth, int[] perm, int[] scratch, ulong[] d, List<ulong> centreList, Random rng)
    {
        if (count <= leafSize || depth >= 12)
        {
            nodes[nodeIndex] = new Node { Start = start, Count = count };
            return;
        }
        int k = branching;
        var c = ChooseCentres(start, count, k, perm, d, rng);
        var assign = new int[count];
        var sizes = new int[k];
        for (int i = 0; i < count; i++)
        {
            int best = 0, bestD = int.MaxValue;
            int e = perm[start + i] * W;
            for (int j = 0; j < k; j++)
            {
                int dist = Hamming(d, e, c, j * W);
                if (dist < bestD)
                {
                    bestD = dist;
                    best = j;
                }
            }
            assign[i] = best;
            sizes[best]++;
        }
        if (sizes.Max() == count)
        {
            // Every descriptor fell into one cluster (duplicates): stop here.
            nodes[nodeIndex] = new Node { Start = start, Count = count };
            return;
        }
        var offsets = new int[k];
        for (int j = 1; j < k; j++)
        {
            offsets[j] = offsets[j - 1] + sizes[j - 1];
        }
        var fill = (int[])offsets.Clone();
        for (int i = 0; i < count; i++)
        {
            scratch[start + fill[assign[i]]++] = perm[start + i];
        }
        Array.Copy(scratch, start, perm, start, count);
        int first = nodes.Count;
        int children = 0;
        for (int j = 0; j < k; j++)
        {
            if (sizes[j] == 0)
            {
                continue;
            }
            nodes.Add(default);
            for (int w = 0; w < W; w++)
            {
                centreList.Add(c[(j * W) + w]);
            }
            children++;
        }
        nodes[nodeIndex] = new Node { FirstChild = first, ChildCount = children, Start = start, Count = count };
        int child = first;
        for (int j = 0; j < k; j++)
        {
            if (sizes[j] == 0)
            {
                continue;
            }
            BuildNode(child, start + offsets[j], sizes[j], depth + 1, perm, scratch, d, centreList, rng);
            child++;
        }
    }

    /// <summary>k-means++ seeding then two rounds of bitwise majority, on a sample of the node.</summary>
    private static ulong[] ChooseCentres(int start, int count, int k, int[] perm, ulong[] d, Random rng)
    {
        int sampleSize = Math.Min(count, 1500);
        var sample = new int[sampleSize];
        for (int i = 0; i < sampleSize; i++)
        {
            sample[i] = perm[start + (sampleSize == count ? i : rng.Next(count))] * W;
        }
        var c = new ulong[k * W];
        var minD = new int[sampleSize];
        Array.Copy(d, sample[rng.Next(sampleSize)], c, 0, W);
        for (int i = 0; i < sampleSize; i++)
        {
            minD[i] = Hamming(d, sample[i], c, 0);
        }
        for (int j = 1; j < k; j++)
        {
            long sum = 0;
            for (int i = 0; i < sampleSize; i++)
            {
                sum += (long)minD[i] * minD[i];
            }
            int pick = rng.Next(sampleSize);
            if (sum > 0)
            {
                long r = (long)(rng.NextDouble() * sum);
                for (int i = 0; i < sampleSize; i++)
                {
                    r -= (long)minD[i] * minD[i];
                    if (r < 0)
                    {
                        pick = i;
                        break;
                    }
                }
            }
            Array.Copy(d, sample[pick], c, j * W, W);
            for (int i = 0; i < sampleSize; i++)
            {
                minD[i] = Math.Min(minD[i], Hamming(d, sample[i], c, j * W));
            }
        }
        var counts = new int[k * 256];
        var members = new int[k];
        for (int round = 0; round < 2; round++)
        {
            Array.Clear(counts);
            Array.Clear(members);
            for (int i = 0; i < sampleSize; i++)
            {
                int best = 0, bestD = int.MaxValue;
                for (int j = 0; j < k; j++)
                {
                    int dist = Hamming(d, sample[i], c, j * W);
                    if (dist < bestD)
                    {
                        bestD = dist;
                        best = j;
                    }
                }
                members[best]++;
                for (int w = 0; w < W; w++)
                {
                    ulong v = d[sample[i] + w];
                    while (v != 0)
                    {
                        int bit = BitOperations.TrailingZeroCount(v);
                        counts[(best * 256) + (w * 64) + bit]++;
                        v &= v - 1;
                    }
                }
            }
            for (int j = 0; j < k; j++)
            {
                if (members[j] == 0)
                {
                    continue;
                }
                for (int w = 0; w < W; w++)
                {
                    ulong v = 0;
                    for (int bit = 0; bit < 64; bit++)
                    {
                        if (counts[(j * 256) + (w * 64) + bit] * 2 > members[j])
                        {
                            v |= 1UL << bit;
                        }
                    }
                    c[(j * W) + w] = v;
                }
            }
        }
        return c;
    }

    private static int Hamming(ulong[] a, int ai, ulong[] b, int bi) =>
        BitOperations.PopCount(a[ai] ^ b[bi]) + BitOperations.PopCount(a[ai + 1] ^ b[bi + 1]) +
        BitOperations.PopCount(a[ai + 2] ^ b[bi + 2]) + BitOperations.PopCount(a[ai + 3] ^ b[bi + 3]);

    /// <summary>
    /// Searches up to <paramref name="maxLeaves"/> leaves, nearest first. The rival distance counts only
    /// entries of another page or at least <paramref name="distinctRadius"/> working pixels away, since the
    /// oblique views store one page point several times.
    /// </summary>
    public DescriptorMatch Query(ulong[] q, int qi, int maxLeaves, float distinctRadius, PriorityQueue<int, int> heap)
    {
        heap.Clear();
        int best = -1, bestD = int.MaxValue, secondD = int.MaxValue;
        float r2 = distinctRadius * distinctRadius;
        int leaves = 0;
        int node = 0;
        while (true)
        {
            var n = tree[node];
            while (n.ChildCount > 0)
            {
                int bestChild = -1, bestChildD = int.MaxValue;
                for (int j = 0; j < n.ChildCount; j++)
                {
                    int ci = n.FirstChild + j;
                    int dist = Hamming(q, qi, centres, ci * W);
                    if (dist < bestChildD)
                    {
                        if (bestChild >= 0)
                        {
                            heap.Enqueue(bestChild, bestChildD);
                        }
                        bestChildD = dist;
                        bestChild = ci;
                    }
                    else
                    {
                        heap.Enqueue(ci, dist);
                    }
                }
                node = bestChild;
                n = tree[node];
            }
            int end = n.Start + n.Count;
            for (int e = n.Start; e < end; e++)
            {
                int dist = Hamming(q, qi, desc, e * W);
                if (dist >= secondD)
                {
                    continue;
                }
                if (dist < bestD)
                {
                    if (best >= 0 && Distinct(best, e, r2))
                    {
                        secondD = bestD;
                    }
                    bestD = dist;
                    best = e;
                }
                else if (Distinct(best, e, r2))
                {
                    secondD = dist;
                }
            }
            leaves++;
            if (leaves >= maxLeaves || !heap.TryDequeue(out node, out _))
            {
                break;
            }
        }
        return new DescriptorMatch(best, bestD, secondD);
    }

    private bool Distinct(int a, int b, float r2)
    {
        if (owner[a] != owner[b])
        {
            return true;
        }
        float dx = ex[a] - ex[b], dy = ey[a] - ey[b];
        return (dx * dx) + (dy * dy) > r2;
    }
}
