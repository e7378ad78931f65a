using StbImageSharp;
using StbImageWriteSharp;

namespace Pagelume.Engine.Platform.Images;

/// <summary>
/// PNG and JPEG bytes to <see cref="Picture"/> and back to PNG. The header is read and checked
/// against the limits before any pixel memory is taken; damaged or hostile bytes give an error text.
/// </summary>
public static class PictureCodec
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest pixel count accepted.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Largest encoded input accepted.</summary>
    public const int MaxInputBytes = 64 * 1024 * 1024;

    /// <summary>Decodes <paramref name="bytes"/>; null with a log line when they are not a usable PNG or JPEG.</summary>
    public static Picture? Decode(byte[] bytes, string name = "")
    {
        var picture = TryDecode(bytes, name, out var error);
        if (picture is null)
        {
            DebugLog.Write("Picture not decoded" + (name.Length > 0 ? " (" + name + ")" : "") + ": " + error);
        }

        return picture;
    }

    /// <summary>Decodes <paramref name="bytes"/>; on failure <paramref name="error"/> says why and the result is null.</summary>
    public static Picture? TryDecode(byte[] bytes, string name, out string error)
    {
        var format = PictureFormats.Detect(bytes);
        if (format == PictureFormat.Unknown)
        {
            error = "Not a PNG or JPEG picture";
            return null;
        }

        if (bytes.Length > MaxInputBytes)
        {
            error = "Picture data is larger than " + MaxInputBytes + " bytes";
            return null;
        }

        // stb fills a cut-off JPEG with grey instead of failing, so check its structure first.
        if (format == PictureFormat.Jpeg && !PictureFormats.IsCompleteJpeg(bytes))
        {
            error = "JPEG data is incomplete";
            return null;
        }

        // A PNG whose chunks run past the end can keep stb reading for ever.
        if (format == PictureFormat.Png && !PictureFormats.IsCompletePng(bytes))
        {
            error = "PNG data is incomplete";
            return null;
        }

        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i)
                {
                    error = "Unreadable " + format + " header";
                    return null;
                }

                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
                {
                    error = "Picture of " + i.Width + " x " + i.Height + " is outside the limits";
                    return null;
                }
            }

            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result?.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != (long)result.Width * result.Height * 4)
            {
                error = "Damaged " + format + " data";
                return null;
            }

            error = "";
            return new Picture(result.Width, result.Height, result.Data) { Name = name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // stb reports damage with plain exceptions of several types.
            error = "Damaged " + format + " data: " + e.Message;
            return null;
        }
    }

    /// <summary>Encodes <paramref name="picture"/> as an RGBA PNG.</summary>
    public static byte[] EncodePng(Picture picture)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes <paramref name="picture"/> as a JPEG of <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] EncodeJpeg(Picture picture, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
