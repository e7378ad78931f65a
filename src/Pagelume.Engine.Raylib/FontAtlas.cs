using Pagelume.Engine.UI;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// Raylib's glyph atlas of one font. Raylib's own font has ASCII only, so the atlas is built from the
/// TTF with every code point the frame's texts use, and rebuilt when a text brings a new one.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    private readonly HashSet<int> codepoints = [];
    private Font font;
    private bool loaded;
    private bool dirty = true;

    public FontAtlas(FontFace face, int baseSize)
    {
        Face = face;
        BaseSize = baseSize;
        // Printable ASCII and Latin-1 up to Latin Extended-A (macrons among them) from the start.
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            if (face.HasGlyph(c))
            {
                codepoints.Add(c);
            }
        }
    }

    public FontFace Face { get; }

    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them.</summary>
    public int BaseSize { get; }

    /// <summary>Code points in the atlas.</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Notes the code points of <paramref name="text"/>; the atlas is rebuilt before the next draw when one is new.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            var c = r.Value;
            if (c >= 32 && Face.HasGlyph(c) && codepoints.Add(c))
            {
                dirty = true;
            }
        }
    }

    /// <summary>The Raylib font, rebuilt first when needed.</summary>
    public Font Get()
    {
        if (dirty)
        {
            Reload();
        }

        return font;
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    private void Reload()
    {
        Dispose();
        var list = codepoints.Order().ToArray();
        var f = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", Face.Data, BaseSize, list, list.Length);
        // Mipmaps keep small text readable when the atlas is drawn scaled down.
        Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        font = f;
        loaded = true;
        dirty = false;
    }
}
