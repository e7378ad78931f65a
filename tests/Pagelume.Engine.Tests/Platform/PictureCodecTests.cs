/*
 * Tests PictureCodec in both directions: encoding and decoding a generated pattern, reading JPEGs
 * from fixture files, and refusing damaged or oversized input. The pattern and its PNG and JPEG
 * encodings are built once and shared, so tests must copy the bytes before changing them. Damaged
 * derives its cases from those encodings and from PngHeaderOnly, which writes a PNG by hand, chunk
 * by chunk, to claim any size. The contract checked throughout is that TryDecode returns either a
 * picture or a non-empty reason, and does not throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;

namespace Pagelume.Engine.Tests.Platform;

public sealed class PictureCodecTests
{
    /// <summary>
    /// Static fields are set in the order written, so the pattern must stay above the two encodings
    /// made from it. Neither 37 nor 23 is a multiple of 8, so JPEG blocks at the edges are partly
    /// filled.
    /// </summary>
    private static readonly Picture Pattern = MakePattern(37, 23);
    private static readonly byte[] Png = PictureCodec.EncodePng(Pattern);
    private static readonly byte[] Jpeg = PictureCodec.EncodeJpeg(Pattern, 95);

    [Fact]
    public void A_png_round_trips_pixel_for_pixel()
    {
        var back = PictureCodec.TryDecode(Png, "pattern.png", out var error);

        Assert.Equal("", error);
        Assert.Equal((37, 23), (back!.Width, back.Height));
        Assert.Equal(Pattern.Rgba, back.Rgba);
        Assert.Equal("pattern.png", back.Name);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_with_close_colours()
    {
        var back = PictureCodec.TryDecode(Jpeg, "pattern.jpg", out var error);

        Assert.Equal("", error);
        Assert.Equal((37, 23), (back!.Width, back.Height));
        // The largest difference in any channel of any pixel; JPEG is lossy, so exact equality
        // cannot be asked for.
        var worst = Pattern.Rgba.Zip(back.Rgba, (a, b) => Math.Abs(a - b)).Max();
        Assert.InRange(worst, 0, 60);
        // JPEG carries no alpha, so the decoder has to fill it in as opaque.
        Assert.Equal(255, back.Rgba[3]);
    }

    [Theory]
    [InlineData("baseline.jpg")]
    [InlineData("progressive.jpg")]
    public void Jpegs_from_another_encoder_decode_including_progressive_ones(string file)
    {
        var back = PictureCodec.TryDecode(File.ReadAllBytes(HostFixture.FixturePath(file)), file, out var error);

        Assert.Equal("", error);
        Assert.Equal((64, 48), (back!.Width, back.Height));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png signature only", Png[..8] },
            { "jpeg markers only", [0xFF, 0xD8, 0xFF] },
            { "png of 100000 x 100000", PngHeaderOnly(100_000, 100_000) },
            { "png of 9000 x 20", PngHeaderOnly(9000, 20) },
            { "png of 0 x 5", PngHeaderOnly(0, 5) },
        };
        // Values from 1 up are byte counts and smaller ones are fractions of the file. A PNG cut
        // at 20 ends right after the width: 8 signature bytes, 4 length, 4 type, 4 width.
        foreach (var cut in new[] { 20, 60, 0.5, 0.9 })
        {
            data.Add("png cut at " + cut, Png[..Cut(Png, cut)]);
            data.Add("jpeg cut at " + cut, Jpeg[..Cut(Jpeg, cut)]);
        }

        // The two bytes dropped are the end marker, so the image data is complete and the decoder
        // still has to refuse it.
        data.Add("jpeg without its end marker", Jpeg[..^2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_truncated_or_oversized_bytes_fail_cleanly_with_a_reason(string what, byte[] bytes)
    {
        var picture = PictureCodec.TryDecode(bytes, what, out var error);

        Assert.Null(picture);
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void Decode_logs_why_a_picture_was_refused()
    {
        var lines = new List<string>();
        // The sink may be called from other threads, hence the lock here and around the check.
        // Looking for one matching line tolerates unrelated log lines.
        using (DebugLog.AddSink(l => { lock (lines) { lines.Add(l); } }))
        {
            Assert.Null(PictureCodec.Decode(PngHeaderOnly(20, 9000), "cover.png"));
        }

        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("Picture not decoded (cover.png): ", StringComparison.Ordinal) && l.Contains("outside the limits", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Randomly_damaged_pictures_never_throw()
    {
        // A fixed seed makes the same damage on each run, so a failure can be repeated.
        var rng = new Random(99);
        foreach (var source in new[] { Png, Jpeg })
        {
            for (var i = 0; i < 300; i++)
            {
                var bytes = (byte[])source.Clone();
                // Changes 1 to 12 bytes, depending on the round. A new byte can equal the old one
                // or land where it does no harm, so a decoded picture is an accepted outcome too.
                for (var k = 0; k < 1 + (i % 12); k++)
                {
                    // Keep the signature so the decoder itself gets the damage.
                    bytes[8 + rng.Next(bytes.Length - 8)] = (byte)rng.Next(256);
                }

                var p = PictureCodec.TryDecode(bytes, "damaged", out var error);
                Assert.True(p is not null || error.Length > 0);
            }
        }
    }

    private static int Cut(byte[] b, double at) => at >= 1 ? (int)at : (int)(b.Length * at);

    /// <summary>
    /// Red rises from 0 to 255 from left to right and green from top to bottom. Width and height
    /// must be at least 2, because the ramps divide by w - 1 and h - 1.
    /// </summary>
    private static Picture MakePattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                px[i] = (byte)(x * 255 / (w - 1));
                px[i + 1] = (byte)(y * 255 / (h - 1));
                px[i + 2] = 128;
                px[i + 3] = 255;
            }
        }

        return new Picture(w, h, px);
    }

    /// <summary>A well-formed PNG start whose header claims <paramref name="w"/> × <paramref name="h"/>, with a tiny image stream.</summary>
    private static byte[] PngHeaderOnly(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 mean RGBA; the three bytes left at zero select the
        // standard compression and filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var z = new MemoryStream();
        // The compressor must be closed before z is read, since closing writes its last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zl = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Far less than the claimed sizes need: 9000 x 20 in RGBA takes over 720,000 bytes.
            zl.Write(new byte[1024]);
        }

        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. It is kept correct so that a wrong
        // checksum cannot be the reason for a refusal.
        var crc = System.IO.Hashing.Crc32.HashToUInt32([.. typeBytes, .. data]);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }
}
