/*
 * Builds archives whose directory records all lead to one stored entry, and checks that both
 * extraction variants refuse them whole. The bytes variant logs the refusal and the file variant
 * throws. The last test sends a plain archive the same way, so that the overlap check cannot pass
 * by refusing everything.
 */
using System.Buffers.Binary;
using Pagelume.App.content;

namespace Pagelume.App.Tests.content;

/// <summary>Archives whose entries share their data are refused before anything is written.</summary>
[Collection(AppSharedState.Name)]
public sealed class ZipOverlapTests : IDisposable
{
    private readonly ContentSandbox box = new();

    public void Dispose() => box.Dispose();

    // An archive of <paramref name="count"/> entries whose directory records all point at the first
    // entry's data: each entry is a whole, checksummed copy of the same compressed bytes.
    private static byte[] Overlapping(int count)
    {
        // Every entry gets the same 2,000 letters, so the size and checksum in each record still
        // fit the shared data and only the overlap is wrong.
        var content = string.Concat(Enumerable.Range(0, 2000).Select(i => (char)('a' + (i * 7 % 26))));
        var bytes = TestArchive.Of([.. Enumerable.Range(0, count).Select(i => ("entry" + i + ".png", content))]);
        // This is the signature of the zip's end record; the search runs from the back because the
        // record closes the archive.
        var end = bytes.AsSpan().LastIndexOf((ReadOnlySpan<byte>)[0x50, 0x4b, 0x05, 0x06]);
        // Offset 16 of the end record holds the start of the central directory.
        var p = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        for (var i = 0; i < count; i++)
        {
            // Offset 42 of a directory record holds the position of the entry's local header; 0 is
            // the first entry.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(p + 42), 0);
            // A record is 46 fixed bytes plus its name, extra field and comment: "entry0.png" with
            // neither of the others takes 56.
            p += 46 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p + 30))
                + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p + 32));
        }

        return bytes;
    }

    [Fact]
    public void Entries_that_share_their_data_refuse_the_archive_with_nothing_written()
    {
        DataService.ExtractBytesZipFile(Overlapping(3), box.Persistent + "/");

        Assert.Empty(Directory.GetFiles(box.Persistent, "*", SearchOption.AllDirectories));
        Assert.Contains(box.Log, l => l.StartsWith("Error: the archive is refused, its entries entry0.png and entry1.png share their data", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_variant_refuses_them_too()
    {
        var path = Path.Combine(box.Root, "overlap.zip");
        File.WriteAllBytes(path, Overlapping(2));

        Assert.Throws<InvalidDataException>(() => DataService.ExtractZipFile(path, null, box.Persistent + "/"));
        Assert.Empty(Directory.GetFiles(box.Persistent, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_ordinary_archive_still_installs_every_entry()
    {
        DataService.ExtractBytesZipFile(TestArchive.Of(("a/one.png", "1"), ("a/two.png", "2"), ("three.dat", "3")), box.Persistent + "/");

        Assert.Equal("2", File.ReadAllText(Path.Combine(box.Persistent, "a", "two.png")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(box.Persistent, "three.dat")));
    }
}
