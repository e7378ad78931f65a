/*
 * Turns a fixed pool of corpus inputs into new test inputs. Next copies a random pool entry and
 * calls Mutate on the copy several times; Mutate picks one edit, with Splice, WriteInteresting and
 * RandomBytes doing the longer ones. All random choices come from one generator in call order, so
 * the same seed, corpus order and tokens give the same sequence. Results aren't added to the pool.
 */
using System.Text;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// A small AFL-style mutator for runs without the instrumenter: stacked bit flips, interesting
/// values, range deletes and copies, dictionary tokens and splices of two corpus inputs.
/// Seeded, so a run is repeatable from its seed.
/// </summary>
public sealed class Mutator
{
    private const int MaxSize = 256 * 1024;
    private static readonly int[] Interesting = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, int.MinValue, 16, 32, 64, 100, 1000, 4096];

    private readonly Random rng;
    private readonly List<byte[]> pool;
    private readonly byte[][] tokens;

    /// <summary>Mutates inputs drawn from <paramref name="corpus"/>, inserting <paramref name="dictionary"/> tokens.</summary>
    public Mutator(int seed, IEnumerable<byte[]> corpus, IEnumerable<string> dictionary)
    {
        rng = new Random(seed);
        pool = [.. corpus];
        // Next and Splice index into the pool, so it must hold at least one entry; an empty input
        // serves when there is no corpus.
        if (pool.Count == 0)
        {
            pool.Add([]);
        }

        tokens = [.. dictionary.Select(t => Encoding.Latin1.GetBytes(t))];
    }

    /// <summary>The next input: a corpus input with one to eight mutations stacked on it.</summary>
    public byte[] Next()
    {
        var data = new List<byte>(pool[rng.Next(pool.Count)]);
        // The shift gives 1, 2, 4 or 8.
        var count = 1 << rng.Next(4);
        for (var i = 0; i < count; i++)
        {
            Mutate(data);
        }

        if (data.Count > MaxSize)
        {
            data.RemoveRange(MaxSize, data.Count - MaxSize);
        }

        return [.. data];
    }

    private void Mutate(List<byte> d)
    {
        // Cases 0 to 2 can grow an empty list. The others index an existing byte and would throw,
        // so they are drawn only when there is data.
        switch (rng.Next(d.Count == 0 ? 3 : 11))
        {
            case 0:
                d.InsertRange(rng.Next(d.Count + 1), RandomBytes(1 + rng.Next(16)));
                break;
            case 1:
                if (tokens.Length > 0)
                {
                    d.InsertRange(rng.Next(d.Count + 1), tokens[rng.Next(tokens.Length)]);
                }

                break;
            case 2:
                Splice(d);
                break;
            case 3:
                // Bit 19, for example, is bit 3 of byte 2.
                var bit = rng.Next(d.Count * 8);
                d[bit / 8] ^= (byte)(1 << (bit % 8));
                break;
            case 4:
                d[rng.Next(d.Count)] = (byte)rng.Next(256);
                break;
            case 5:
                WriteInteresting(d);
                break;
            case 6:
                var at = rng.Next(d.Count);
                // Removes at most a quarter of the data, but at least one byte: 1 to 25 of 100,
                // and just 1 of 3.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Next(Math.Max(1, d.Count / 4))));
                break;
            case 7:
                var from = rng.Next(d.Count);
                var len = Math.Min(d.Count - from, 1 + rng.Next(64));
                d.InsertRange(rng.Next(d.Count + 1), d.GetRange(from, len));
                break;
            case 8:
                // Overwrites in place and stops at the end, so the length and later offsets stay
                // as they were, unlike the insert in case 1.
                if (tokens.Length > 0)
                {
                    var t = tokens[rng.Next(tokens.Length)];
                    var pos = rng.Next(d.Count);
                    for (var i = 0; i < t.Length && pos + i < d.Count; i++)
                    {
                        d[pos + i] = t[i];
                    }
                }

                break;
            case 9:
                var keep = rng.Next(d.Count);
                d.RemoveRange(keep, d.Count - keep);
                break;
            default:
                var p = rng.Next(d.Count);
                d[p] = (byte)(d[p] + rng.Next(-35, 36));
                break;
        }
    }

    private void WriteInteresting(List<byte> d)
    {
        var v = Interesting[rng.Next(Interesting.Length)];
        var width = 1 << rng.Next(3);
        var at = rng.Next(d.Count);
        var big = rng.Next(2) == 0;
        for (var i = 0; i < width && at + i < d.Count; i++)
        {
            // Big-endian writes the highest byte first: 0x7FFF at width 2 gives 7F FF,
            // little-endian FF 7F. A narrow width keeps just the low bytes, so 1000 at width 1
            // writes E8.
            var shift = 8 * (big ? width - 1 - i : i);
            d[at + i] = (byte)(v >> shift);
        }
    }

    private void Splice(List<byte> d)
    {
        var other = pool[rng.Next(pool.Count)];
        if (other.Length == 0)
        {
            return;
        }

        // Keeps the head of d and appends a tail of the other input; the two offsets are
        // independent, so the length may change.
        var cut = rng.Next(d.Count + 1);
        var from = rng.Next(other.Length);
        d.RemoveRange(cut, d.Count - cut);
        d.AddRange(other.AsSpan(from).ToArray());
    }

    private byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
