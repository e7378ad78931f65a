/*
 * Steps through a byte span with a cursor that each successful read advances by the size it read.
 * A failed read returns false with a zero or empty result and leaves the cursor in place, so
 * Position never passes the end. Pass the struct by reference, because a copy advances separately.
 */
using System.Buffers.Binary;

namespace Pagelume.Tracking.Datasets;

/// <summary>Little-endian reads from a span that answer false instead of running past its end.</summary>
internal ref struct SpanReader
{
    private readonly ReadOnlySpan<byte> data;

    public SpanReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    public bool TryU32(out uint v)
    {
        v = 0;
        if (Remaining < 4)
        {
            return false;
        }
        v = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(Position, 4));
        Position += 4;
        return true;
    }

    public bool TryU64(out ulong v)
    {
        v = 0;
        if (Remaining < 8)
        {
            return false;
        }
        v = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(Position, 8));
        Position += 8;
        return true;
    }

    public bool TryF32(out float v)
    {
        v = 0;
        if (Remaining < 4)
        {
            return false;
        }
        v = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(Position, 4));
        Position += 4;
        return true;
    }

    /// <summary>A slice of <paramref name="length"/> bytes; false when fewer remain.</summary>
    public bool TryBytes(long length, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        // Compared as long before the casts below, so an unsigned 32-bit length above int.MaxValue
        // is refused instead of turning negative. The slice shares the source memory; nothing is
        // copied.
        if (length < 0 || length > Remaining)
        {
            return false;
        }
        bytes = data.Slice(Position, (int)length);
        Position += (int)length;
        return true;
    }
}
