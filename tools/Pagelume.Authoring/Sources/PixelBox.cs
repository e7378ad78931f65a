namespace Pagelume.Authoring.Sources;

/// <summary>A rectangle on a page image, in its pixels.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool FitsIn(int pageWidth, int pageHeight) =>
        Width > 0 && Height > 0 && X >= 0 && Y >= 0 && Right <= pageWidth && Bottom <= pageHeight;

    public override string ToString() => $"{X},{Y} {Width}x{Height}";
}
