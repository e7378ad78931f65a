/*
 * Keeps one GPU texture per Picture instance. Get uploads, refreshes or reuses the texture and
 * stamps its entry with the current frame number; EndFrame advances that number and frees entries
 * whose stamp is too old, so it has to run once per frame. The cache owns the textures: callers
 * must not unload them or hold a handle across frames.
 */
using Pagelume.Engine.Platform;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// GPU textures of pictures: uploaded on first use, uploaded again when <see cref="Picture.Version"/>
/// changes, unloaded after a while unused.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>Frames a texture survives without being drawn.</summary>
    public int KeepFrames { get; set; } = 120;

    /// <summary>Textures held now.</summary>
    public int Count => entries.Count;

    /// <summary>The texture of <paramref name="picture"/>, up to date.</summary>
    public unsafe Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version)
            {
                // UpdateTexture overwrites pixels in place, so it needs equal dimensions; another
                // size gets a new texture, and handles returned earlier become invalid.
                if (e.Texture.Width == picture.Width && e.Texture.Height == picture.Height)
                {
                    Raylib_cs.Raylib.UpdateTexture(e.Texture, picture.Rgba);
                }
                else
                {
                    Raylib_cs.Raylib.UnloadTexture(e.Texture);
                    e.Texture = Upload(picture);
                }

                e.Version = picture.Version;
            }

            e.LastUsed = frame;
            return e.Texture;
        }

        var t = Upload(picture);
        entries[picture] = new Entry { Texture = t, Version = picture.Version, LastUsed = frame };
        return t;
    }

    /// <summary>Ends a frame: textures unused for <see cref="KeepFrames"/> frames go.</summary>
    public void EndFrame()
    {
        frame++;
        // The ToList snapshot lets entries be removed inside the loop.
        foreach (var (pic, e) in entries.ToList())
        {
            // With KeepFrames at 120, a texture last fetched at frame 0 survives frame 120 and is
            // unloaded at 121.
            if (frame - e.LastUsed > KeepFrames)
            {
                Raylib_cs.Raylib.UnloadTexture(e.Texture);
                entries.Remove(pic);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        }

        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        // Pinned so the garbage collector cannot move the array while Raylib copies it to the GPU;
        // the pointer is not needed afterwards.
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture { get; set; }

        public int Version { get; set; }

        public long LastUsed { get; set; }
    }
}
