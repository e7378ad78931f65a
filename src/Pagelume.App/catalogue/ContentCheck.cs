using System.Security.Cryptography;
using Pagelume.App.content;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.Platform.Web;
using Pagelume.Tracking.Datasets;

namespace Pagelume.App.catalogue;

/// <summary>
/// Whether a downloaded file is whole and of its kind before it replaces anything: the size and
/// hash the catalogue gives, a picture that decodes within the size limits, a sound with MPEG
/// frames, a target pair the dataset reader loads. Runs on workers; never throws.
/// </summary>
public static class ContentCheck
{
    // Decoding a picture at the size limits takes up to 256 MB; two at a time bound the peak.
    private static readonly SemaphoreSlim PictureGate = new(2, 2);

    // Pictures above this many pixels (16 MB of RGBA) take a turn at the gate.
    private const long LargePixels = 4L * 1024 * 1024;

    /// <summary>Why the file at <paramref name="path"/> may not be kept as <paramref name="file"/>, or null when it may.</summary>
    public static string? Refusal(ContentFile file, string path, ContentManifestEntry? expected)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0)
            {
                return "empty answer";
            }

            if (expected?.Size is { } size && size != length)
            {
                return "size " + length + " where the catalogue gives " + size;
            }

            if (expected?.Sha256 is { } hash && !string.Equals(Sha256Of(path), hash, StringComparison.Ordinal))
            {
                return "SHA-256 differs from the catalogue's";
            }

            return file.Kind switch
            {
                pagelumeConstants.ARFileType.image => PictureRefusal(path, length),
                pagelumeConstants.ARFileType.audio => SoundRefusal(path),
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>Why a target pair (its two downloaded halves) may not be kept, or null when the dataset reader loads it.</summary>
    public static string? PairRefusal(string datPath, string xmlPath)
    {
        try
        {
            if (new FileInfo(xmlPath).Length > DatasetFormat.MaxXmlBytes || new FileInfo(datPath).Length > DatasetFormat.MaxDatBytes)
            {
                return "target pair larger than the dataset limits";
            }

            var xml = File.ReadAllBytes(xmlPath);
            var dat = File.ReadAllBytes(datPath);
            return DatasetReader.TryParse(xml, dat, out _, out var error) ? null : "not a target pair: " + error;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>The SHA-256 of a file, lower-case hex, read in a stream.</summary>
    public static string Sha256Of(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    private static string? PictureRefusal(string path, long length)
    {
        if (length > PictureCodec.MaxInputBytes)
        {
            return "picture larger than " + PictureCodec.MaxInputBytes + " bytes";
        }

        var bytes = File.ReadAllBytes(path);

        // Small pictures decode side by side; a large one waits its turn, so a few at the size
        // limits cannot take all memory at once.
        var large = ContentSniff.PictureDimensions(bytes) is not { } d || (long)d.Width * d.Height > LargePixels;
        if (large)
        {
            PictureGate.Wait();
        }

        try
        {
            var picture = PictureCodec.TryDecode(bytes, Path.GetFileName(path), out var error);
            return picture is null ? "not a usable picture: " + error : null;
        }
        finally
        {
            if (large)
            {
                PictureGate.Release();
            }
        }
    }

    private static string? SoundRefusal(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var start = new byte[(int)Math.Min(fs.Length, ContentSniff.SoundPrefixBytes)];
        fs.ReadExactly(start);
        return ContentSniff.HasMpegFrames(start) ? null : "not MPEG audio";
    }
}
