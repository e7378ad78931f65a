/*
 * Renders a stage by composing it into a display list and replaying the commands in order between
 * BeginDrawing and EndDrawing. Before drawing, the frame's texts are registered with their font
 * atlases, so the glyphs are known by the time text is drawn. Textures and atlases are kept
 * between frames and live on the GPU, so Dispose must run while the window's GL context still
 * exists. A capture request is held until the next Render, which reads the finished frame back and
 * hands it over.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;
using Raylib_cs;

namespace Pagelume.Engine.Raylib;

/// <summary>
/// Draws the frame composer's display list in the Raylib window: the background, the 3D quads through
/// the main camera, then the UI with scissor clipping. Pictures become textures on first use; texts are
/// drawn glyph by glyph at the positions the engine's layout measured.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly TextureCache textures = new();
    /// <summary>
    /// Keyed by object identity: two FontFace instances of the same font get an atlas each.
    /// </summary>
    private readonly Dictionary<FontFace, FontAtlas> atlases = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One-shot callback; a second request before the next frame replaces the first.
    /// </summary>
    private Action<Picture>? capture;
    /// <summary>
    /// The 2D matrices, valid only between Begin3D and End3D.
    /// </summary>
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;

    /// <summary>Colour frames start from.</summary>
    public Color32 ClearColor { get; set; } = Color32.Black;

    /// <summary>Pixel size the font atlas is rasterised at.</summary>
    public int FontBaseSize { get; set; } = 64;

    /// <summary>The last frame's display list.</summary>
    public DisplayList? Last { get; private set; }

    /// <summary>Textures held on the GPU now.</summary>
    public int TextureCount => textures.Count;

    /// <summary>Reads the next frame back from the framebuffer, after drawing and before it is shown.</summary>
    public void CaptureNextFrame(Action<Picture> onCaptured) => capture = onCaptured;

    /// <inheritdoc />
    public void Render(Stage stage)
    {
        var list = FrameComposer.Compose(stage, ClearColor);
        Last = list;
        // Requiring the code points of every text first means an atlas is rebuilt at most once a
        // frame. A rebuild between two texts would unload a texture that queued glyphs still refer
        // to.
        foreach (var t in list.Texts)
        {
            AtlasOf(t.Font).Require(t.Content);
        }

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToColor(list.ClearColor));
        var in3D = false;
        foreach (var c in list.Commands)
        {
            switch (c)
            {
                case BackgroundCommand b:
                    DrawPicture(b.Picture, b.Rect, new Rect(0, 0, b.Picture.Width, b.Picture.Height), b.Tint);
                    break;
                case Begin3DCommand b3:
                    Begin3D(b3);
                    in3D = true;
                    break;
                case QuadCommand q:
                    DrawQuad(q);
                    break;
                case End3DCommand:
                    End3D();
                    in3D = false;
                    break;
                case RectCommand r:
                    DrawRect(r.Rect, r.Radius, r.Color);
                    break;
                case ShadowCommand sh:
                    DrawShadow(sh);
                    break;
                case PictureCommand p:
                    DrawPicture(p.Picture, p.Rect, p.SourceRect, p.Tint);
                    break;
                case TextCommand t:
                    DrawText(t);
                    break;
                case OutlineCommand o:
                    Raylib_cs.Raylib.DrawRectangleLinesEx(ToRectangle(o.Rect), o.Thickness, ToColor(o.Color));
                    break;
                case ClipCommand clip:
                    SetClip(clip.Clip);
                    break;
            }
        }

        // A list that ends inside a 3D section would otherwise leave its matrices and depth test
        // on for whatever is drawn next.
        if (in3D)
        {
            End3D();
        }

        // A clip left on would also limit the next frame's clear. Ending it flushes Raylib's
        // queued draws as well, so the readback below sees the whole frame.
        Raylib_cs.Raylib.EndScissorMode();
        if (capture is { } done)
        {
            // Cleared before the call, so the callback can request another capture without having
            // it wiped.
            capture = null;
            done(ReadFramebuffer());
        }

        Raylib_cs.Raylib.EndDrawing();
        textures.EndFrame();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        textures.Dispose();
        foreach (var a in atlases.Values)
        {
            a.Dispose();
        }

        // A disposed atlas is not marked dirty, so if it stayed here a later lookup would return
        // its unloaded font.
        atlases.Clear();
    }

    /// <summary>
    /// Copies the pixels to managed memory, four bytes each, before the native image is freed; the
    /// finally block frees it even when the copy fails.
    /// </summary>
    private static unsafe Picture ReadFramebuffer()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes) { Name = "screenshot" };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void SetClip(Rect? clip)
    {
        // Each clip replaces the one before and is not intersected with it, so nested clips must
        // arrive already combined. Null just ends clipping.
        Raylib_cs.Raylib.EndScissorMode();
        if (clip is { } r)
        {
            // Whole pixels, rounded outwards so an edge row is never lost.
            var x0 = (int)MathF.Floor(r.X);
            var y0 = (int)MathF.Floor(r.Y);
            var x1 = (int)MathF.Ceiling(r.XMax);
            var y1 = (int)MathF.Ceiling(r.YMax);
            // An x range of 10.4 to 20.2 becomes 10 to 21, a width of 11. An inverted rectangle
            // gets size 0 and hides everything.
            Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static void DrawRect(Rect rect, float radius, Color32 color)
    {
        // Tiny radii would not show, and the size check keeps the division below away from zero.
        if (radius < 0.5f || rect.Width < 1 || rect.Height < 1)
        {
            Raylib_cs.Raylib.DrawRectangleRec(ToRectangle(rect), ToColor(color));
            return;
        }

        // Raylib's roundness is the corner radius as a fraction of half the shorter side.
        var roundness = Math.Clamp(2 * radius / Math.Min(rect.Width, rect.Height), 0, 1);
        // One segment per two units of radius, within 4 to 16: radius 6 gives 4, 20 gives 10 and
        // 40 gives 16.
        var segments = Math.Clamp((int)(radius / 2), 4, 16);
        Raylib_cs.Raylib.DrawRectangleRounded(ToRectangle(rect), roundness, segments, ToColor(color));
    }

    // Rings of growing size and falling strength approximate a blurred edge without a shader.
    private static void DrawShadow(ShadowCommand s)
    {
        const int Layers = 8;
        // At least 1, so a shadow without blur still grows slightly.
        var blur = Math.Max(1, s.Blur);
        for (var i = 0; i < Layers; i++)
        {
            // With a blur of 16 the layers grow by 2, 4, up to 16 in total, half of it on each
            // side.
            var grow = blur * (i + 1) / Layers;
            // Strength falls linearly with i and is halved again when drawn. For a shadow alpha of
            // 90 the innermost layer gets 10 and the outermost 1.25, cut to 1. The layers overlap,
            // so the middle is darkest and the edge fades out.
            var alpha = s.Color.A * 2f / (Layers + 1) * (1 - (i / (float)Layers));
            var layer = new Rect(s.Rect.X - (grow / 2), s.Rect.Y - (grow / 2), s.Rect.Width + grow, s.Rect.Height + grow);
            DrawRect(layer, s.Radius + (grow / 2), new Color32(s.Color.R, s.Color.G, s.Color.B, (byte)Math.Clamp(alpha / 2, 0, 255)));
        }
    }

    private FontAtlas AtlasOf(FontFace face)
    {
        if (!atlases.TryGetValue(face, out var a))
        {
            // FontBaseSize is read only here, so changing it later does not affect atlases that
            // already exist.
            a = new FontAtlas(face, FontBaseSize);
            atlases[face] = a;
        }

        return a;
    }

    private void DrawPicture(Picture picture, Rect dest, Rect source, Color32 tint)
    {
        var tex = textures.Get(picture);
        Raylib_cs.Raylib.DrawTexturePro(tex, ToRectangle(source), ToRectangle(dest), Vector2.Zero, 0, ToColor(tint));
    }

    private void DrawText(TextCommand t)
    {
        var font = AtlasOf(t.Font).Get();
        var color = ToColor(t.Color);
        foreach (var line in t.Lines)
        {
            var x = line.Origin.X;
            foreach (var r in line.Content.EnumerateRunes())
            {
                if (r.Value != ' ')
                {
                    Raylib_cs.Raylib.DrawTextCodepoint(font, r.Value, new Vector2(x, line.Origin.Y), t.PixelSize, color);
                }

                // The step comes from the engine's own font metrics, not Raylib's, so drawn text
                // matches the measured layout. Spaces draw nothing but still advance.
                x += t.Font.Advance(r.Value, t.PixelSize);
            }
        }
    }

    private void Begin3D(Begin3DCommand b)
    {
        // Raylib queues vertices and applies the matrices when the queue is flushed; 2D draws
        // still waiting would otherwise be projected by the 3D camera.
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        // Raylib's matrices are column-vector ones: the transpose of System.Numerics' row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(b.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(b.View));
        Rlgl.EnableDepthTest();
        // Camera space has z forwards, which flips winding: quads are two-sided.
        Rlgl.DisableBackfaceCulling();
    }

    private void End3D()
    {
        // Flushed before the matrices are restored, so the queued quads are still drawn with the
        // camera's matrices and depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        // The UI is layered by command order, not by depth.
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(QuadCommand q)
    {
        // Without a picture, Raylib's default white texture lets the tint show as a plain colour.
        var texture = q.Picture is { } p ? textures.Get(p).Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
        // Pairs with q.Corners by index: corner 0 gets the picture's first pixel, then the order
        // runs along the top row, down and back. Corners in another order would mirror or twist
        // the picture.
        ReadOnlySpan<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex3f(q.Corners[i].X, q.Corners[i].Y, q.Corners[i].Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
