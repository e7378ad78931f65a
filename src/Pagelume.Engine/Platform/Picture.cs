namespace Pagelume.Engine.Platform;

/// <summary>
/// A decoded picture: RGBA8 pixels, rows top to bottom. Renderers upload it to the GPU on first use
/// and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    /// <summary>Makes a picture of <paramref name="width"/> × <paramref name="height"/> over <paramref name="rgba"/>.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Pixel buffer does not match the size.");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Pixels, 4 bytes each, R G B A.</summary>
    public byte[] Rgba { get; private set; }

    /// <summary>Bumped on every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>Replaces the pixels (for example with the newest camera frame).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Pixel buffer does not match the size.");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
        Version++;
    }

    /// <summary>Marks the pixels as changed in place.</summary>
    public void Touch() => Version++;

    /// <summary>A picture of one colour.</summary>
    public static Picture Solid(int width, int height, Core.Color32 c)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = c.A;
        }

        return new Picture(width, height, px);
    }
}
