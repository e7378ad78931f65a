/*
 * Reads the first 16 bytes of a file and compares them with the signatures its kind may start
 * with; the rest of the content is not examined.
 */
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.content.transfer;

/// <summary>Whether a file's first bytes are what its kind says: a picture, a sound, a target data or description file.</summary>
public static class FileKinds
{
    public static bool Looks(ARFileType kind, string path)
    {
        Span<byte> head = stackalloc byte[16];
        int n;
        using (var s = File.OpenRead(path))
        {
            // A shorter file gives fewer bytes without throwing. An empty one leaves an empty
            // span, which matches no kind.
            n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        return Looks(kind, head[..n]);
    }

    /// <summary>
    /// Audio without an ID3 tag must start with eleven set bits, the MPEG frame sync: FF FB passes,
    /// while FF D8, a JPEG start, fails because D8 &amp; E0 is C0.
    /// </summary>
    public static bool Looks(ARFileType kind, ReadOnlySpan<byte> h) => kind switch
    {
        ARFileType.image => h.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            || h.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
            || h.StartsWith("GIF8"u8)
            || h.StartsWith("BM"u8),
        ARFileType.audio => h.StartsWith("ID3"u8) || (h.Length >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0),
        ARFileType.dat => h.StartsWith("PGLMDAT\0"u8),
        ARFileType.xml => StartsLikeXml(h),
        _ => false,
    };

    public static string Describe(ARFileType kind) => kind switch
    {
        ARFileType.image => "a picture",
        ARFileType.audio => "a sound",
        ARFileType.dat => "a page recognition data file",
        _ => "a page recognition description",
    };

    /// <summary>
    /// Skips a UTF-8 byte order mark and white space, then wants "&lt;" within the 16 bytes read.
    /// </summary>
    private static bool StartsLikeXml(ReadOnlySpan<byte> h)
    {
        if (h.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            h = h[3..];
        }

        h = h.TrimStart(" \t\r\n"u8);
        return h.Length > 0 && h[0] == (byte)'<';
    }
}
