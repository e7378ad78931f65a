/*
 * Feeds raw bytes to the picture decoder and checks its answer, which must be a usable picture or
 * a reason for refusing. An exception from the decoder isn't caught here, so under FuzzRun.Try it
 * counts as a finding too.
 */
using Pagelume.Engine.Platform.Images;

namespace Pagelume.Fuzz.Targets;

/// <summary>PNG and JPEG decoding: any bytes give a picture within the limits or an error text, never an exception.</summary>
public sealed class ImageTarget : IFuzzTarget
{
    /// <inheritdoc />
    public string Name => "image";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } =
        ["\u0089PNG\r\n\u001a\n", "IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\u00ff\u00d8\u00ff", "\u00ff\u00d9", "\u00ff\u00c0", "\u00ff\u00c2", "\u00ff\u00c4", "\u00ff\u00da", "\u00ff\u00db", "\u00ff\u00dd"];

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        var picture = PictureCodec.TryDecode(input, "fuzz", out var error);
        if (picture is null)
        {
            if (string.IsNullOrEmpty(error))
            {
                throw new FuzzFindingException("a refused picture came without a reason");
            }

            return;
        }

        // The product is worked out in long, so large sides can't wrap round to a length that
        // happens to match. At four bytes a pixel, 8 x 6 needs exactly 192 bytes.
        if (picture.Width <= 0 || picture.Height <= 0 || picture.Width > PictureCodec.MaxSide || picture.Height > PictureCodec.MaxSide
            || picture.Rgba.Length != (long)picture.Width * picture.Height * 4)
        {
            throw new FuzzFindingException("a decoded picture breaks the limits: " + picture.Width + " x " + picture.Height);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
