/*
 * Checks that the dataset loader reads back what was written and turns down damaged input with an
 * error instead of an exception. A dataset is an XML description plus a .dat file of the same
 * name, and the fixture, which xUnit shares among these tests, supplies good pairs. The fault
 * tests take such a pair, break one thing in a copy and expect no content and a non-empty error.
 * Because the data file ends in a checksum, the helpers can either leave it stale or recompute it,
 * which decides whether the checksum or a later check has to notice the damage.
 */
using System.Buffers.Binary;
using System.Text;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Tracking.Tests;

public sealed class DatasetFileTests : IClassFixture<PageFixture>
{
    private readonly PageFixture f;

    public DatasetFileTests(PageFixture fixture)
    {
        f = fixture;
    }

    [Fact]
    public void Written_datasets_load_back_with_their_targets_boxes_and_sizes()
    {
        var book = f.Load("Book_1");
        var t = Assert.Single(book.Targets);
        Assert.Equal("Book_Page_1", t.Name);
        Assert.Equal(TargetKind.Image, t.Kind);
        Assert.Equal(1.0, t.PhysicalWidth, 6);
        // Physical sizes are measured in page widths, so the width is 1 and the height is the
        // aspect ratio: a 480 by 640 page gives 1.333333.
        Assert.Equal(PageFixture.PageHeight / (double)PageFixture.PageWidth, t.PhysicalHeight, 6);

        var unit = f.Load("Unit_1");
        // Every region lies on the one page, stored once.
        Assert.Single(unit.Pages);
        Assert.Equal(f.Pictures[0].Length, unit.Targets.Count);
        // Targets must come back in the order of the fixture's boxes, since they are paired by
        // index.
        for (int j = 0; j < f.Pictures[0].Length; j++)
        {
            var r = unit.Targets[j];
            var box = f.Pictures[0][j];
            Assert.Equal(TargetKind.Region, r.Kind);
            Assert.Equal((box.X, box.Y, box.Width, box.Height), ((int)r.BoxX, (int)r.BoxY, (int)r.BoxWidth, (int)r.BoxHeight));
            // A region is scaled by the page's width too: a box 120 pixels wide on a 480 pixel
            // page measures 0.25.
            Assert.Equal(box.Width / (double)PageFixture.PageWidth, r.PhysicalWidth, 6);
        }
        // The word dataset's page is the book dataset's page: same content hash.
        Assert.Equal(book.Pages[0].ContentHash, unit.Pages[0].ContentHash);
    }

    [Fact]
    public void Exists_answers_for_absolute_description_paths_only()
    {
        Assert.True(DatasetReader.Exists(f.Xml("Book_1")));
        Assert.False(DatasetReader.Exists(f.Xml("Nope")));
        // A dataset of this name exists in the fixture's folder, but a bare file name must not be
        // resolved against the current directory.
        Assert.False(DatasetReader.Exists("Book_1.xml"));
    }

    /// <summary>
    /// Each name needs an arm in the switch of the test below; one without it ends in the
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> XmlFaults => new()
    {
        "unclosed",
        "entity bomb",
        "wrong root",
        "wrong version",
        "page count too high",
        "page count too low",
        "huge page size",
        "negative page size",
        "box outside page",
        "box with NaN",
        "target on missing page",
        "duplicate names",
        "empty name",
        "no targets",
        "unknown element",
        "zero physical size",
    };

    [Theory]
    [MemberData(nameof(XmlFaults))]
    public void A_faulty_description_fails_to_load(string fault)
    {
        var xml = File.ReadAllText(f.Xml("Unit_1"));
        var dat = File.ReadAllBytes(Path.ChangeExtension(f.Xml("Unit_1"), ".dat"));
        // Each arm edits the good text in one respect while the data file stays as it is, so the
        // page count cases make the two files disagree. The box "400 600 300 300", read as x, y,
        // width and height, would end at 700 by 900 on a 480 by 640 page. The entity case expands
        // to just 8 x 10 = 80 characters, so it does not rely on exhausting memory.
        string bad = fault switch
        {
            "unclosed" => xml[..(xml.Length / 2)],
            "entity bomb" => "<?xml version=\"1.0\"?><!DOCTYPE a [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]>" + xml[(xml.IndexOf("?>", StringComparison.Ordinal) + 2)..].Replace("name=\"Word_0_1\"", "name=\"&b;\"", StringComparison.Ordinal),
            "wrong root" => xml.Replace("PagelumeDataset", "QCARConfig", StringComparison.Ordinal),
            "wrong version" => xml.Replace("version=\"1\"", "version=\"9\"", StringComparison.Ordinal),
            "page count too high" => xml.Replace("<Page index=\"0\"", "<Page index=\"0\" width=\"480\" height=\"640\" /><Page index=\"1\"", StringComparison.Ordinal),
            "page count too low" => xml.Replace("<Page index=\"0\" width=\"480\" height=\"640\" />", "", StringComparison.Ordinal),
            "huge page size" => xml.Replace("width=\"480\"", "width=\"99999999999\"", StringComparison.Ordinal),
            "negative page size" => xml.Replace("height=\"640\"", "height=\"-640\"", StringComparison.Ordinal),
            "box outside page" => ReplaceAttribute(xml, "box", "400 600 300 300"),
            "box with NaN" => ReplaceAttribute(xml, "box", "NaN 1 2 3"),
            "target on missing page" => xml.Replace("page=\"0\"", "page=\"7\"", StringComparison.Ordinal),
            "duplicate names" => xml.Replace("Word_1_1", "Word_0_1", StringComparison.Ordinal),
            "empty name" => xml.Replace("name=\"Word_0_1\"", "name=\"\"", StringComparison.Ordinal),
            "no targets" => string.Join('\n', xml.Split('\n').Where(l => !l.Contains("RegionTarget", StringComparison.Ordinal))),
            "unknown element" => xml.Replace("<RegionTarget", "<Script /><RegionTarget", StringComparison.Ordinal),
            "zero physical size" => ReplaceAttribute(xml, "size", "0 0.1"),
            _ => throw new ArgumentException(fault),
        };
        // Guards the edits themselves: a Replace that finds nothing returns the text unchanged,
        // for instance after the written format changes.
        Assert.NotEqual(xml, bad);
        // The untouched pair must parse, so the failure below can come only from the edit.
        Assert.True(DatasetReader.TryParse(Encoding.UTF8.GetBytes(xml), dat, out _, out _));
        Assert.False(DatasetReader.TryParse(Encoding.UTF8.GetBytes(bad), dat, out var content, out string error));
        Assert.Null(content);
        Assert.NotEmpty(error);
    }

    public static TheoryData<string> DatFaults => new()
    {
        "empty", "truncated header", "truncated in image", "truncated in features", "one byte short",
        "flipped byte", "wrong magic", "page count", "huge feature count", "huge image length",
        "huge working size", "trailing bytes", "feature outside image",
    };

    [Theory]
    [MemberData(nameof(DatFaults))]
    public void A_faulty_data_file_fails_to_load(string fault)
    {
        var xml = File.ReadAllBytes(f.Xml("Book_2"));
        var dat = File.ReadAllBytes(Path.ChangeExtension(f.Xml("Book_2"), ".dat"));
        // Offsets in the first page record: magic 8, version 4, count 4, then w, h, ww, wh, hash, packed length.
        const int pageStart = 16;
        // The fields before the packed length take 4 x 4 + 8 = 24 bytes, so the length sits at
        // byte 40 and the image starts at 44. The feature count follows the image, so its place
        // depends on this length.
        int packedLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(dat.AsSpan(pageStart + 24));
        int featureCountAt = pageStart + 28 + packedLength;
        // The cuts and the flipped byte keep no matching checksum; the resealed cases carry a
        // valid one and must be caught by checks on the values. The image length 0xFFFFFFF0 is -16
        // as a signed int, and adding 28 to it in unsigned 32-bit arithmetic wraps to 12, so
        // careless bounds arithmetic would let it through. For trailing bytes, the old checksum is
        // dropped, three extra bytes are added and four zero bytes make room for the new checksum,
        // so the file grows by three.
        byte[] bad = fault switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated header" => dat[..10],
            "truncated in image" => dat[..(pageStart + 28 + (packedLength / 2))],
            "truncated in features" => dat[..(featureCountAt + 100)],
            "one byte short" => dat[..^1],
            "flipped byte" => Flip(dat, dat.Length / 2),
            "wrong magic" => Resealed(dat, d => d[0] = (byte)'X'),
            "page count" => Resealed(dat, d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), 2)),
            "huge feature count" => Resealed(dat, d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(featureCountAt), 0x7FFFFFFF)),
            "huge image length" => Resealed(dat, d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pageStart + 24), 0xFFFFFFF0)),
            "huge working size" => Resealed(dat, d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pageStart + 8), 60000)),
            "trailing bytes" => Reseal(dat[..^4].Concat(new byte[] { 1, 2, 3 }).Concat(new byte[4]).ToArray()),
            "feature outside image" => Resealed(dat, d => BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(featureCountAt + 4), 1e9f)),
            _ => throw new ArgumentException(fault),
        };
        Assert.False(DatasetReader.TryParse(xml, bad, out var content, out string error));
        Assert.Null(content);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Random_damage_never_throws_and_a_missing_data_file_fails()
    {
        var xml = File.ReadAllBytes(f.Xml("Book_3"));
        var dat = File.ReadAllBytes(Path.ChangeExtension(f.Xml("Book_3"), ".dat"));
        // The fixed seed makes every run damage the same bytes, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var x = (byte[])xml.Clone();
            // Odd rounds flip three bits and reseal. Rounds not divisible by 3 then flip one more
            // bit below, which spoils the checksum again, so damaged data under a valid checksum
            // reaches the parser when i % 6 is 3, as in rounds 3, 9 and 15.
            var d = i % 2 == 0 ? (byte[])dat.Clone() : Reseal((byte[])dat.Clone(), rng, 3);
            if (i % 3 == 0)
            {
                // The random value may equal the old byte and leave the text intact, one reason
                // why the outcome is not asserted.
                x[rng.Next(x.Length)] = (byte)rng.Next(256);
            }
            else
            {
                d[rng.Next(d.Length)] ^= (byte)(1 << rng.Next(8));
            }
            // Must answer, whatever the bytes.
            _ = DatasetReader.TryParse(x, d, out _, out _);
        }
        // The description is copied without its .dat file into a folder of its own, and the error
        // has to contain the word "missing".
        var dir = Path.Combine(f.Dir, "lonely");
        Directory.CreateDirectory(dir);
        File.Copy(f.Xml("Book_3"), Path.Combine(dir, "Book_3.xml"), true);
        Assert.False(DatasetReader.TryLoad(Path.Combine(dir, "Book_3.xml"), out _, out string error));
        Assert.Contains("missing", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the first match only. The attribute must occur in the text, because a failed search
    /// would cut at a meaningless position. Skipping the name plus two characters, = and the quote,
    /// lands on the value's first character.
    /// </summary>
    private static string ReplaceAttribute(string xml, string attr, string value)
    {
        int at = xml.IndexOf(attr + "=\"", StringComparison.Ordinal) + attr.Length + 2;
        int end = xml.IndexOf('"', at);
        return xml[..at] + value + xml[end..];
    }

    /// <summary>
    /// XOR with a non-zero mask always alters the byte, and the checksum is deliberately left
    /// stale.
    /// </summary>
    private static byte[] Flip(byte[] d, int at)
    {
        var c = (byte[])d.Clone();
        c[at] ^= 0x10;
        return c;
    }

    /// <summary>Changes the body and writes a fresh checksum, so only the loader's own checks can catch it.</summary>
    private static byte[] Resealed(byte[] dat, Action<byte[]> change)
    {
        var c = (byte[])dat.Clone();
        change(c);
        return Reseal(c);
    }

    /// <summary>
    /// Works in place and returns the same array. The last four bytes hold the little-endian CRC-32
    /// of everything before them, so the array needs at least four bytes.
    /// </summary>
    private static byte[] Reseal(byte[] c)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(c.AsSpan(0, c.Length - 4)));
        return c;
    }

    /// <summary>
    /// Flips stay clear of the last four bytes, which are rewritten anyway. Bits may repeat and
    /// cancel out, but an odd number of flips always leaves some change. The caller's array is
    /// altered, so pass a copy.
    /// </summary>
    private static byte[] Reseal(byte[] c, Random rng, int flips)
    {
        for (int i = 0; i < flips; i++)
        {
            c[rng.Next(c.Length - 4)] ^= (byte)(1 << rng.Next(8));
        }
        return Reseal(c);
    }
}
