using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Engine.Platform.Web;

/// <summary>Cheap checks that downloaded bytes are of the kind their name says, before they are kept.</summary>
public static class ContentSniff
{
    /// <summary>Bytes of a sound read to find its first frames (tags come first and may be large).</summary>
    public const int SoundPrefixBytes = 4 * 1024 * 1024;

    /// <summary>The width and height a PNG or JPEG header claims, or null when it is none; no pixel is decoded.</summary>
    public static (int Width, int Height)? PictureDimensions(byte[] bytes)
    {
        try
        {
            using var s = new MemoryStream(bytes, writable: false);
            return StbImageSharp.ImageInfo.FromStream(s) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="start"/> (the first bytes of a sound file) holds MPEG audio frames after any ID3 tags.</summary>
    public static bool HasMpegFrames(ReadOnlySpan<byte> start) => MpegDecoder.FindFirstFrame(start) >= 0;
}
