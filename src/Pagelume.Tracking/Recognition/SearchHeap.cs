/*
 * Pairs integer values with integer keys in a binary heap over two parallel arrays, where slot i's
 * children sit at 2i+1 and 2i+2, so TryPop hands out the value with the smallest key.
 */
namespace Pagelume.Tracking.Recognition;

/// <summary>A small reusable min-heap of (distance, node) for the index search; no allocation per query.</summary>
internal sealed class SearchHeap
{
    private int[] keys = new int[256];
    private int[] values = new int[256];

    public int Count { get; private set; }

    /// <summary>
    /// Old entries stay in the arrays but are unreachable past Count, and grown capacity is kept
    /// for the next query.
    /// </summary>
    public void Clear() => Count = 0;

    public void Push(int value, int key)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, Count * 2);
            Array.Resize(ref values, Count * 2);
        }
        int i = Count++;
        // Larger parents slide down into the hole; the new pair is written once, where the hole
        // stops.
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (keys[parent] <= key)
            {
                break;
            }
            keys[i] = keys[parent];
            values[i] = values[parent];
            i = parent;
        }
        keys[i] = key;
        values[i] = value;
    }

    public bool TryPop(out int value)
    {
        if (Count == 0)
        {
            value = -1;
            return false;
        }
        value = values[0];
        // The last entry refills the root's hole: popping keys 2,5,3,9 lifts 3 to the root and
        // puts 9 in slot 2, leaving 3,5,9.
        int last = --Count;
        int key = keys[last], val = values[last];
        int i = 0;
        while (true)
        {
            int c = (2 * i) + 1;
            if (c >= last)
            {
                break;
            }
            if (c + 1 < last && keys[c + 1] < keys[c])
            {
                c++;
            }
            if (keys[c] >= key)
            {
                break;
            }
            keys[i] = keys[c];
            values[i] = values[c];
            i = c;
        }
        keys[i] = key;
        values[i] = val;
        return true;
    }
}
