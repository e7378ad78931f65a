/*
 * Writes the zip structures by hand, so that the size declared for an entry can differ from what
 * its data expands to. Of takes three deflate pieces from Chunks, builds the first entry from
 * them, appends the extra entries uncompressed and closes with the central directory and the end
 * record. The entries list carries each offset, checksum and size from the data part to the
 * directory. Sizes and offsets are cast to 32 bits, so they must stay below 4 GiB.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pagelume.App.Tests.content;

/// <summary>
/// Hand-made zip archives whose one deflated entry of zeros expands to gigabytes while the archive
/// stays a few megabytes: one flushed deflate chunk of zeros is repeated, so nothing large is
/// ever compressed or held in memory.
/// </summary>
public static class ZipBomb
{
    private const int ChunkBytes = 1 << 20;

    /// <summary>An archive with <paramref name="name"/> expanding to <paramref name="expandsTo"/> bytes; the headers declare <paramref name="declared"/>.</summary>
    public static byte[] Of(string name, long expandsTo, long declared, params (string Name, string Content)[] after)
    {
        var (head, repeat, tail) = Chunks();
        // Only whole chunks count: 3 GiB gives 3072, and a remainder under 1 MiB is dropped.
        // expandsTo must be at least one chunk, because head is written in any case and the length
        // below relies on it.
        var chunks = expandsTo / ChunkBytes;
        using var ms = new MemoryStream();
        var entries = new List<(string Name, long Offset, uint Crc, long Compressed, long Size, ushort Method)>();

        var offset = ms.Position;
        // The local header precedes the data and states its length, so the length is worked out
        // first: head once, repeat chunks - 1 times, tail once.
        var compressed = head.Length + ((chunks - 1) * repeat.Length) + tail.Length;
        // Method 8 is deflate. The compressed length is true, the full size is whatever the caller
        // declares, and the checksum is written as 0 instead of being computed from the zeros.
        WriteLocalHeader(ms, name, 8, 0, compressed, declared);
        ms.Write(head);
        for (var i = 1; i < chunks; i++)
        {
            ms.Write(repeat);
        }

        ms.Write(tail);
        entries.Add((name, offset, 0, compressed, declared, 8));

        foreach (var (n, content) in after)
        {
            var data = Encoding.UTF8.GetBytes(content);
            offset = ms.Position;
            var crc = System.IO.Hashing.Crc32.HashToUInt32(data);
            // Method 0 stores the bytes as they are, so both sizes are equal. With a real checksum
            // these entries extract normally.
            WriteLocalHeader(ms, n, 0, crc, data.Length, data.Length);
            ms.Write(data);
            entries.Add((n, offset, crc, data.Length, data.Length, 0));
        }

        var cdStart = ms.Position;
        // 46 bytes is the fixed part of a central directory record; the name follows it. Fields
        // not set below, such as the flags and the extra and comment lengths, stay zero.
        var header = new byte[46];
        foreach (var e in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(e.Name);
            Array.Clear(header);
            var h = header.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(h[10..], e.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 33);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], e.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)e.Compressed);
            BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)e.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)nameBytes.Length);
            // Leads a reader from the directory to the local header, so the offset is always noted
            // before that header is written.
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], (uint)e.Offset);
            ms.Write(h);
            ms.Write(nameBytes);
        }

        var cdSize = ms.Position - cdStart;
        // The end record takes 22 bytes when the archive has no comment. The entry count appears
        // twice, for this disk and in total, and its 16 bits allow at most 65,535 entries.
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)cdSize);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)cdStart);
        ms.Write(end);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the 30-byte fixed part and the name; the data must follow directly. The values have
    /// to match those put in the entries list, since the central directory repeats them.
    /// </summary>
    private static void WriteLocalHeader(Stream s, string name, ushort method, uint crc, long compressed, long size)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        Span<byte> h = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 33);
        BinaryPrimitives.WriteUInt32LittleEndian(h[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[18..], (uint)compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(h[22..], (uint)size);
        BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)nameBytes.Length);
        s.Write(h);
        s.Write(nameBytes);
    }

    // A sync flush ends each chunk on a byte boundary with the window full of zeros, so every
    // chunk after the first compresses to the same bytes and can be repeated as often as wanted.
    private static (byte[] Head, byte[] Repeat, byte[] Tail) Chunks()
    {
        var zeros = new byte[ChunkBytes];
        using var ms = new MemoryStream();
        var cuts = new List<long>();
        using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The first round gives the head and the second the repeatable chunk; the third serves
            // only to prove that the second does repeat.
            for (var i = 0; i < 3; i++)
            {
                d.Write(zeros);
                d.Flush();
                cuts.Add(ms.Position);
            }
        }

        var all = ms.ToArray();
        var head = all[..(int)cuts[0]];
        var second = all[(int)cuts[0]..(int)cuts[1]];
        var third = all[(int)cuts[1]..(int)cuts[2]];
        if (!second.AsSpan().SequenceEqual(third))
        {
            throw new InvalidOperationException("deflate chunks of zeros differ; cannot build the archive");
        }

        // The tail is what closing the DeflateStream wrote after the last flush. It ends the
        // deflate stream, so it may appear only once, after all the chunks.
        return (head, second, all[(int)cuts[2]..]);
    }
}
