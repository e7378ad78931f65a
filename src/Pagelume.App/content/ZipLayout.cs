/*
 * Finds overlapping entries by turning the archive's central directory into a list of byte spans
 * and comparing neighbours. OverlapOf asks Ranges for the spans; Ranges finds the end record in
 * the file's tail, takes the entry count and directory offset from it or from its Zip64
 * counterpart, then walks the directory and visits the local header of each entry. ReadZip64Extra
 * replaces sizes and offsets too large for 32 bits. The stream must be seekable, and its position
 * is left wherever the last read ended.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Pagelume.App.content;

/// <summary>
/// Reads where each entry's data lies in a zip file, from its central directory and local headers,
/// to refuse archives whose entries share bytes: a small archive whose entries all point at the
/// same compressed data would otherwise write its size many times over.
/// </summary>
internal static class ZipLayout
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int MaxComment = 0xFFFF;

    /// <summary>Names two entries whose data ranges overlap, or null when none do (or the directory is not ours to judge).</summary>
    public static string? OverlapOf(Stream zip)
    {
        List<(long Start, long End, string Name)>? ranges;
        try
        {
            ranges = Ranges(zip);
        }
        catch (EndOfStreamException)
        {
            // A file shorter than its own records claim is treated like an unreadable directory;
            // other I/O errors pass to the caller.
            ranges = null;
        }

        if (ranges is null)
        {
            return null;
        }

        // Once the spans are in order of start, any overlap shows up between some pair of
        // neighbours, so one pass is enough.
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        for (var i = 1; i < ranges.Count; i++)
        {
            // End is exclusive: spans 100 to 185 and 185 to 300 touch without overlapping.
            if (ranges[i].Start < ranges[i - 1].End)
            {
                return string.Format(CultureInfo.InvariantCulture, "entries {0} and {1} share their data", ranges[i - 1].Name, ranges[i].Name);
            }
        }

        return null;
    }

    // Each entry's span from its local header to the end of its compressed data; null when the
    // directory cannot be read here (the archive reader then judges the file itself).
    private static List<(long Start, long End, string Name)>? Ranges(Stream zip)
    {
        var length = zip.Length;
        if (length < EndSize)
        {
            return null;
        }

        // The end record is followed by a comment of at most 65535 bytes, and the extra 20 bytes
        // leave room for the Zip64 locator just before it, so the tail is at most 65577 bytes.
        var tailLength = (int)Math.Min(length, EndSize + MaxComment + 20);
        var tail = ReadAt(zip, length - tailLength, tailLength);
        var end = -1;
        // Searches backwards from the last place a 22-byte record fits, so the match nearest the
        // end of the file wins.
        for (var i = tail.Length - EndSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature)
            {
                end = i;
                break;
            }
        }

        if (end < 0)
        {
            return null;
        }

        long count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 16));
        // A saturated count or offset means the real value is in the Zip64 record. Its 20-byte
        // locator sits directly before the end record, hence the check that the tail reaches that
        // far back.
        if ((count == 0xFFFF || directoryOffset == 0xFFFFFFFF) && end >= 20
            && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end - 20)) == Zip64LocatorSignature)
        {
            var z64 = (long)BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(end - 12));
            // A value above the signed 64-bit range turns negative in the cast, so both ends are
            // checked before the 56-byte record is read.
            if (z64 < 0 || z64 > length - 56)
            {
                return null;
            }

            var record = ReadAt(zip, z64, 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature)
            {
                return null;
            }

            count = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32));
            directoryOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(48));
        }

        // Checked before the list is allocated with this count as its capacity and before the
        // offset is used as a position.
        if (count < 0 || count > ZipExtraction.MaxEntries || directoryOffset < 0 || directoryOffset >= length)
        {
            return null;
        }

        // Reads on to the end of the file, so the buffer can hold more than the directory; the
        // entry count ends the walk. The cap keeps the length within an int.
        var directory = ReadAt(zip, directoryOffset, (int)Math.Min(length - directoryOffset, int.MaxValue / 2));
        var ranges = new List<(long, long, string)>((int)count);
        var p = 0;
        for (long n = 0; n < count; n++)
        {
            if (p + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p)) != CentralSignature)
            {
                return null;
            }

            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 20));
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 24));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 30));
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 32));
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 42));
            // The three variable parts follow the 46-byte fixed header, and all must fit before
            // they are sliced.
            if (p + 46 + nameLength + extraLength + commentLength > directory.Length)
            {
                return null;
            }

            var name = System.Text.Encoding.UTF8.GetString(directory, p + 46, nameLength);
            // Must run before the offset is checked and used, since the 32-bit field may only be a
            // marker.
            ReadZip64Extra(directory.AsSpan(p + 46 + nameLength, extraLength), ref uncompressed, ref compressed, ref offset);
            p += 46 + nameLength + extraLength + commentLength;

            if (offset < 0 || offset > length - 30)
            {
                return null;
            }

            var local = ReadAt(zip, offset, 30);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
            {
                return null;
            }

            // Name and extra lengths are taken from the local header because they may differ from
            // the directory's. With offset 100, a 5-byte name, no extra and 50 compressed bytes,
            // the data starts at 135 and the span is 100 to 185.
            var dataStart = offset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            ranges.Add((offset, dataStart + Math.Max(0, compressed), name));
        }

        return ranges;
    }

    /// <summary>
    /// Walks the extra blocks, which have a 2-byte id, a 2-byte size and then the data, up to the
    /// one with id 1. Values it does not supply stay as they were.
    /// </summary>
    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                return;
            }

            if (id == 1)
            {
                var field = extra.Slice(4, size);
                // The block holds only the values whose 32-bit field is saturated, in this fixed
                // order. The uncompressed size is unused by the caller but must still be consumed,
                // or the next value would be read from the wrong 8 bytes; if only the offset is
                // saturated, it is the first 8.
                if (uncompressed == 0xFFFFFFFF && field.Length >= 8)
                {
                    uncompressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }

                if (compressed == 0xFFFFFFFF && field.Length >= 8)
                {
                    compressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }

                if (offset == 0xFFFFFFFF && field.Length >= 8)
                {
                    offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                }

                return;
            }

            extra = extra[(4 + size)..];
        }
    }

    private static byte[] ReadAt(Stream s, long position, int count)
    {
        var buffer = new byte[count];
        s.Position = position;
        // Throws EndOfStreamException when fewer bytes remain, which OverlapOf turns into no
        // finding.
        s.ReadExactly(buffer);
        return buffer;
    }
}
