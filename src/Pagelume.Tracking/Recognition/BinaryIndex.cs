/*
 * Finds, for a binary descriptor, the closest stored descriptor and the distance of its nearest
 * rival. The constructor flattens the features of the pages, then BuildNode splits them
 * recursively around centres from ChooseCentres, once per tree, and the entries are copied out in
 * leaf order. Query descends from a root to a leaf, queues promising siblings on the caller's
 * heap, and goes on from there until it is sure, out of leaves to try or at its limit. The arrays
 * are not written after construction, so a search changes only the heap it is given.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pagelume.Tracking.Recognition;

/// <summary>
/// One approximate nearest-neighbour index over the binary descriptors of every active page: a tree
/// of k-majority clusters searched best-bin-first over a few leaves. Its cost per query grows with the
/// logarithm of the number of descriptors, so a thousand pages cost little more than ten.
/// Entries are stored in leaf order, so a leaf is one contiguous run of memory.
/// </summary>
internal sealed class BinaryIndex
{
    /// <summary>
    /// The distance code is unrolled for four words and the majority count uses 256 bits per
    /// centre, so the class relies on this being 4.
    /// </summary>
    private const int W = PageFeatures.WordsPerDescriptor;

    /// <summary>A nearest distance this small ends a search once every tree has been descended.</summary>
    internal const int SureDistance = 24;

    /// <summary>Siblings farther than this beyond the nearest child are not queued.</summary>
    internal const int SiblingMargin = 12;
    /// <summary>
    /// Entry e fills words e * W to e * W + W - 1, and the same e indexes owner, ex and ey. Tree t
    /// holds entries t * Count up to (t + 1) * Count - 1.
    /// </summary>
    private readonly ulong[] desc;
    private readonly int[] owner;
    private readonly float[] ex;
    private readonly float[] ey;
    private readonly List<Node> nodes = new();
    private readonly Node[] tree;
    private readonly int[] roots;
    /// <summary>
    /// The centre of node i starts at i * W, so nodes and centres must be added in step.
    /// </summary>
    private readonly ulong[] centres;
    private readonly int branching;
    private readonly int leafSize;

    /// <summary>
    /// ChildCount of 0 marks a leaf. Children sit side by side from FirstChild, and Start is a
    /// position in the full entry arrays, with the tree's offset already added.
    /// </summary>
    private struct Node
    {
        public int FirstChild;
        public int ChildCount;
        public int Start;
        public int Count;
    }

    /// <param name="pages">Features per page; an entry's owner is its page's position in this list.</param>
    /// <param name="trees">Independently clustered trees searched together: more trees, fewer missed neighbours.</param>
    public BinaryIndex(IReadOnlyList<PageFeatures> pages, int trees = 1, int branching = 16, int leafSize = 48, int seed = 12345)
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
        var centreList = new List<ulong>();
        var rootList = new List<int>();
        var scratch = new int[total];
        trees = Math.Max(1, trees);
        // Each tree keeps its own copy of the entries in its leaf order, so every leaf is one
        // contiguous run of memory: the search is bound by memory latency, not by arithmetic.
        desc = new ulong[(long)total * trees * W];
        owner = new int[total * trees];
        ex = new float[total * trees];
        ey = new float[total * trees];
        for (int t = 0; t < trees; t++)
        {
            // BuildNode reorders perm, not the descriptors, so the copy below has to wait until
            // the whole tree is built. Position i in perm then becomes entry t * total + i, which
            // is what the leaves' Start values refer to.
            var perm = Identity(total);
            int root = NewNode(centreList);
            rootList.Add(root);
            // Each tree gets its own seed, since equal seeds would cluster identically and add
            // nothing to the search. A fixed seed also makes the build repeatable for the same
            // input.
            BuildNode(root, 0, total, 0, t * total, perm, scratch, srcDesc, centreList, new Random(seed + (7919 * t)));
            for (int i = 0; i < total; i++)
            {
                int src = perm[i], dst = (t * total) + i;
                Array.Copy(srcDesc, src * W, desc, (long)dst * W, W);
                owner[dst] = srcOwner[src];
                ex[dst] = srcX[src];
                ey[dst] = srcY[src];
            }
        }
        Trees = trees;
        centres = centreList.ToArray();
        tree = nodes.ToArray();
        roots = rootList.ToArray();
        Count = total;
    }

    private static int[] Identity(int n)
    {
        var a = new int[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = i;
        }
        return a;
    }

    /// <summary>
    /// The zero centre only keeps the two lists aligned. It is used for roots, whose centres Query
    /// does not compare.
    /// </summary>
    private int NewNode(List<ulong> centreList)
    {
        nodes.Add(default);
        centreList.AddRange(new ulong[W]);
        return nodes.Count - 1;
    }

    /// <summary>Trees searched together.</summary>
    public int Trees { get; }

    /// <summary>Distinct descriptors indexed (each tree holds them all).</summary>
    public int Count { get; }

    /// <summary>Trees that fit in <paramref name="budgetBytes"/> for this many entries, at most <paramref name="wanted"/>.</summary>
    public static int TreesWithin(long entries, int wanted, long budgetBytes)
    {
        // An entry costs its descriptor plus 4 bytes each for owner, x and y: 44 bytes with four
        // words. A million entries in a 100,000,000 byte budget give 2 trees if that many are
        // wanted. The result is at least 1, even when one tree exceeds the budget; nodes and
        // centres are not counted.
        long perTree = Math.Max(1, entries) * ((W * 8) + 12);
        return (int)Math.Clamp(budgetBytes / perTree, 1, Math.Max(1, wanted));
    }

    /// <summary>
    /// Takes an entry position as found by Query, not a descriptor's number in the input; the same
    /// descriptor has one position in each tree.
    /// </summary>
    public int Owner(int entry) => owner[entry];

    public float X(int entry) => ex[entry];

    public float Y(int entry) => ey[entry];

    /// <summary>
    /// Turns perm[start .. start + count) into the subtree under nodeIndex, reordering only that
    /// range. The depth limit bounds the recursion, so a leaf at depth 12 may hold more than
    /// leafSize entries.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildNode(int nodeIndex, int start, int count, int depth, int baseOffset, int[] perm, int[] scratch, ulong[] d, List<ulong> centreList, Random rng)
    {
        if (count <= leafSize || depth >= 12)
        {
            nodes[nodeIndex] = new Node { Start = baseOffset + start, Count = count };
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
                // Strictly less, so ties go to the lowest centre. A centre that repeats an earlier
                // one therefore stays empty and is skipped below.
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
            nodes[nodeIndex] = new Node { Start = baseOffset + start, Count = count };
            return;
        }
        // Counting sort by cluster: sizes 3, 0, 2 give offsets 0, 3, 3. fill is a copy that
        // advances as entries are placed, because offsets is needed again for the recursion.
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
        // Copied back before recursing, since the children reuse the same stretch of scratch.
        Array.Copy(scratch, start, perm, start, count);
        // All children are added before any of them is built. Recursing inside this loop would put
        // grandchildren between them and break the contiguous run that FirstChild and ChildCount
        // describe.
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
        nodes[nodeIndex] = new Node { FirstChild = first, ChildCount = children, Start = baseOffset + start, Count = count };
        int child = first;
        for (int j = 0; j < k; j++)
        {
            // Must skip the same empty clusters as the loop that added the nodes, or child would
            // no longer match its centre.
            if (sizes[j] == 0)
            {
                continue;
            }
            BuildNode(child, start + offsets[j], sizes[j], depth + 1, baseOffset, perm, scratch, d, centreList, rng);
            child++;
        }
    }

    /// <summary>k-means++ seeding then two rounds of bitwise majority, on a sample of the node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong[] ChooseCentres(int start, int count, int k, int[] perm, ulong[] d, Random rng)
    {
        // Large nodes are sampled with replacement to cap the clustering cost; a node of up to
        // 1500 entries uses each one once. The sample stores word offsets into d, hence the factor
        // W.
        int sampleSize = Math.Min(count, 1500);
        var sample = new int[sampleSize];
        for (int i = 0; i < sampleSize; i++)
        {
            sample[i] = perm[start + (sampleSize == count ? i : rng.Next(count))] * W;
        }
        var c = new ulong[k * W];
        // Squared distance to the nearest centre chosen so far, once squared below, is the weight
        // with which a sample becomes the next centre.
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
            // Stands when the sum is 0, that is when each sample already equals a centre; the pick
            // then just repeats one.
            int pick = rng.Next(sampleSize);
            if (sum > 0)
            {
                // With distances 0, 3, 4 the sum is 25: r from 0 to 8 picks the second sample and
                // 9 to 24 the third. A sample at distance 0 cannot bring r below zero, so it is
                // not picked here.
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
        // For each centre, how many of its members have each bit set.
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
                        // Clears the lowest set bit, so the loop runs once per set bit rather than
                        // 64 times.
                        v &= v - 1;
                    }
                }
            }
            for (int j = 0; j < k; j++)
            {
                // An empty cluster keeps its centre; the majority over no members would turn it
                // into all zeros.
                if (members[j] == 0)
                {
                    continue;
                }
                for (int w = 0; w < W; w++)
                {
                    ulong v = 0;
                    for (int bit = 0; bit < 64; bit++)
                    {
                        // A strict majority: 3 of 5 sets the bit, while 2 of 4 leaves it clear.
                        // This choice minimises the summed Hamming distance to the members.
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

    /// <summary>
    /// Number of differing bits, 0 to 256. The offsets count words, not descriptors.
    /// </summary>
    private static int Hamming(ulong[] a, int ai, ulong[] b, int bi) =>
        BitOperations.PopCount(a[ai] ^ b[bi]) + BitOperations.PopCount(a[ai + 1] ^ b[bi + 1]) +
        BitOperations.PopCount(a[ai + 2] ^ b[bi + 2]) + BitOperations.PopCount(a[ai + 3] ^ b[bi + 3]);

    /// <summary>
    /// Searches up to <paramref name="maxLeaves"/> leaves, nearest first. The rival distance counts only
    /// entries of another page or at least <paramref name="distinctRadius"/> working pixels away, since the
    /// oblique views store one page point several times.
    /// </summary>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public DescriptorMatch Query(ulong[] q, int qi, int maxLeaves, float distinctRadius, SearchHeap heap)
    {
        // The heap is reused between queries, so leftovers must go first. Searches running at the
        // same time need separate heaps.
        heap.Clear();
        // Not zeroed because of SkipLocalsInit; each slot is written before it is read. Its length
        // limits a node to 256 children.
        Span<int> childD = stackalloc int[256];
        int best = -1, bestD = int.MaxValue, secondD = int.MaxValue;
        float r2 = distinctRadius * distinctRadius;
        int leaves = 0;
        // The other roots wait at 0, the lowest possible distance, so siblings at a greater
        // distance do not come before them in nearest-first order.
        for (int r = 1; r < roots.Length; r++)
        {
            heap.Push(roots[r], 0);
        }
        int node = roots[0];
        ulong q0 = q[qi], q1 = q[qi + 1], q2 = q[qi + 2], q3 = q[qi + 3];
        while (true)
        {
            var n = tree[node];
            while (n.ChildCount > 0)
            {
                // Distances to every child first; only near-best siblings are worth a later visit,
                // and keeping the heap small is most of the saving.
                int bestChild = -1, bestChildD = int.MaxValue;
                // These references skip bounds checks and rely on the children's centres being
                // contiguous, as BuildNode lays them out.
                ref ulong c0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(centres), n.FirstChild * W);
                for (int j = 0; j < n.ChildCount; j++)
                {
                    ref ulong cj = ref Unsafe.Add(ref c0, j * W);
                    int dist = BitOperations.PopCount(q0 ^ cj) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref cj, 1)) +
                        BitOperations.PopCount(q2 ^ Unsafe.Add(ref cj, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref cj, 3));
                    childD[j] = dist;
                    if (dist < bestChildD)
                    {
                        bestChildD = dist;
                        bestChild = n.FirstChild + j;
                    }
                }
                // With the best child at 40, siblings up to 52 are queued.
                int limit = bestChildD + SiblingMargin;
                for (int j = 0; j < n.ChildCount; j++)
                {
                    int ci = n.FirstChild + j;
                    if (ci != bestChild && childD[j] <= limit)
                    {
                        heap.Push(ci, childD[j]);
                    }
                }
                node = bestChild;
                n = tree[node];
            }
            int end = n.Start + n.Count;
            ref ulong d0 = ref MemoryMarshal.GetArrayDataReference(desc);
            for (int p = n.Start; p < end; p++)
            {
                int e = p;
                ref ulong de = ref Unsafe.Add(ref d0, e * W);
                int dist = BitOperations.PopCount(q0 ^ de) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref de, 1)) +
                    BitOperations.PopCount(q2 ^ Unsafe.Add(ref de, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref de, 3));
                // bestD never exceeds secondD, so an entry this far away can change neither.
                if (dist >= secondD)
                {
                    continue;
                }
                if (dist < bestD)
                {
                    // The old best becomes the rival only if it is a different place. From best 40
                    // on page B, a 30 on page A gives 30 and 40; a 28 at that same point of A then
                    // gives 28 and still 40. Copies of one entry in other trees are likewise kept
                    // from being rivals.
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
            // Every tree has been tried once and the match is already unmistakable: stop early.
            bool sure = leaves >= roots.Length && bestD <= SureDistance;
            // The pop comes last so that it happens only if the search continues. At least one
            // leaf is read, whatever maxLeaves is.
            if (sure || leaves >= maxLeaves || !heap.TryPop(out node))
            {
                break;
            }
        }
        // An empty index yields -1 and int.MaxValue twice, so best must be checked before it is
        // passed to Owner, X or Y. Without a rival, secondD stays at int.MaxValue.
        return new DescriptorMatch(best, bestD, secondD);
    }

    /// <summary>
    /// Compares squared lengths to avoid a root. With a radius of 8, points (3, 4) apart on one
    /// page count as the same place (25 against 64), and (6, 8) apart as distinct (100).
    /// </summary>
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
