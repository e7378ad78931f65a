using System.Numerics;

namespace Pagelume.Engine.Scene3D;

/// <summary>
/// How a camera image covers a window: scaled by <see cref="Scale"/> so it fills the window in both
/// directions while keeping its aspect, centred, with the overflow cut off equally on both sides.
/// The background is drawn this way, and the 3D projection uses the same mapping, so 3D content stays
/// on the picture it belongs to.
/// </summary>
public readonly record struct CoverFit(float Scale, Vector2 Offset, Vector2 ImageSize, Vector2 WindowSize)
{
    /// <summary>The fit of an image of <paramref name="imageSize"/> pixels into a window of <paramref name="windowSize"/>.</summary>
    public static CoverFit Compute(Vector2 imageSize, Vector2 windowSize)
    {
        if (imageSize.X <= 0 || imageSize.Y <= 0 || windowSize.X <= 0 || windowSize.Y <= 0)
        {
            return new CoverFit(1, Vector2.Zero, Vector2.Max(imageSize, Vector2.One), Vector2.Max(windowSize, Vector2.One));
        }

        var scale = MathF.Max(windowSize.X / imageSize.X, windowSize.Y / imageSize.Y);
        var offset = (windowSize - (imageSize * scale)) * 0.5f;
        return new CoverFit(scale, offset, imageSize, windowSize);
    }

    /// <summary>Window pixel of image pixel <paramref name="p"/>.</summary>
    public Vector2 ImageToWindow(Vector2 p) => Offset + (p * Scale);

    /// <summary>Image pixel under window pixel <paramref name="p"/>.</summary>
    public Vector2 WindowToImage(Vector2 p) => (p - Offset) / Scale;

    /// <summary>Top-left corner, in image pixels, of the part of the image that shows.</summary>
    public Vector2 VisibleImageOrigin => WindowToImage(Vector2.Zero);

    /// <summary>Size, in image pixels, of the part of the image that shows.</summary>
    public Vector2 VisibleImageSize => WindowSize / Scale;
}
