/*
 * Builds a frame's draw commands in one shared list whose order is the painting order, so whatever
 * is appended later covers what came before. Compose reads the window size once and hands it to
 * AddScene3D and then AddUi, which keeps both layers in the same pixel space. AddUi walks the
 * collected elements and lets AddImage, AddText and AddPressVeil append to the list, while it
 * tracks the clip in force so that a ClipCommand goes out only on a change. The helpers report
 * whether they drew, or which clip now holds, and that tracking must match the list exactly.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>
/// Turns a stage into the display list of one frame: the background picture behind everything, then
/// the picture renderers as quads seen through the main camera, then the UI canvases on top in draw
/// order with their clipping and the keyboard focus ring. Every renderer draws from this list, so the
/// window and the headless host agree on where everything is.
/// </summary>
public static class FrameComposer
{
    /// <summary>Colour of the keyboard focus ring.</summary>
    public static Color32 FocusColor { get; set; } = new(40, 120, 255);

    /// <summary>The display list of <paramref name="stage"/> for its current window size.</summary>
    public static DisplayList Compose(Stage stage, Color32 clearColor)
    {
        var window = stage.Input.WindowSize;
        var commands = new List<DrawCommand>();
        AddScene3D(stage, window, commands);
        AddUi(stage, window, commands);
        return new DisplayList(window, clearColor, commands);
    }

    /// <summary>Multiplies two colours channel by channel.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(((a.R * b.R) + 127) / 255), (byte)(((a.G * b.G) + 127) / 255), (byte)(((a.B * b.B) + 127) / 255), (byte)(((a.A * b.A) + 127) / 255));

    /// <summary>
    /// Adds the background first, as a flat picture outside the 3D layer, then the quads between
    /// one Begin3DCommand and one End3DCommand.
    /// </summary>
    private static void AddScene3D(Stage stage, Vector2 window, List<DrawCommand> commands)
    {
        if (BackgroundPicture.Of(stage) is { Picture: { } bg } background)
        {
            // The scaled image can be larger than the window, so the offset may be negative and
            // the rectangle may reach past the edges.
            var fit = CoverFit.Compute(new Vector2(bg.Width, bg.Height), window);
            var size = fit.ImageSize * fit.Scale;
            commands.Add(new BackgroundCommand(background.SceneObject, bg, new Rect(fit.Offset.X, fit.Offset.Y, size.X, size.Y), background.Tint));
        }

        // Without a main camera the background still shows, but there is no view to place quads
        // with.
        if (MainCamera.Of(stage) is not { } camera)
        {
            return;
        }

        var view = camera.ViewMatrix;
        var quads = new List<(float Depth, QuadCommand Quad)>();
        foreach (var o in stage.LiveObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var r in o.GetComponents<PictureRenderer>())
            {
                if (!r.Enabled)
                {
                    continue;
                }

                var corners = r.WorldCorners();
                var screen = new Vector2[4];
                var visible = true;
                // One corner without a screen point makes the whole screen outline null; the quad
                // is still added with its world corners.
                for (var i = 0; i < 4; i++)
                {
                    if (camera.WorldToScreenPoint(corners[i], window) is { } s)
                    {
                        screen[i] = new Vector2(s.X, s.Y);
                    }
                    else
                    {
                        visible = false;
                    }
                }

                // Depth is the view-space Z of the object's position, one value for the whole
                // quad, so tilted or crossing quads are sorted as if they were points. The sort
                // below is stable: renderers of equal depth, such as two on one object, keep the
                // order they were found in.
                var depth = Vector3.Transform(r.Transform.Position, view).Z;
                quads.Add((depth, new QuadCommand(o, r.Picture, corners, visible ? screen : null, r.Color)));
            }
        }

        if (quads.Count == 0)
        {
            return;
        }

        commands.Add(new Begin3DCommand(camera.SceneObject, view, camera.ProjectionMatrix(window)));
        // Far to near, so see-through edges blend over what lies behind them.
        commands.AddRange(quads.OrderByDescending(q => q.Depth).Select(q => q.Quad));
        commands.Add(new End3DCommand());
    }

    private static void AddUi(Stage stage, Vector2 window, List<DrawCommand> commands)
    {
        var elements = UiTree.Collect(stage);
        var ui = stage.Ui;
        // Filled when a button is visited and read when its graphic is drawn, so a tint reaches
        // images visited at that same element or later. Keys compare by reference, so each image
        // has its own entry.
        var tints = new Dictionary<Image, Color32>(ReferenceEqualityComparer.Instance);
        var full = new Rect(0, 0, window.X, window.Y);
        var clip = full;
        UiElement? focused = null;
        foreach (var e in elements)
        {
            var pressed = false;
            if (e.Object.GetComponent<Button>() is { } b)
            {
                if (b.Graphic is { } g)
                {
                    tints[g] = ButtonTint(b, ui);
                }

                if (ui.FocusVisible && ui.Focused == b)
                {
                    focused = e;
                }

                pressed = b.IsInteractive && ui.ShowsPress(b) && b.PressedOverlay.A > 0;
            }

            var graphic = e.Object.GetComponent<Graphic>();
            // Text goes on even when its visible rectangle is empty, because its lines may
            // overflow the rectangle; AddText tests each line against the clip itself.
            if (graphic is not { Enabled: true } || (e.VisibleRect.IsEmpty && graphic is not Text))
            {
                if (pressed)
                {
                    // A button without a drawable graphic still shows its press.
                    clip = AddPressVeil(e, clip, full, commands);
                }

                continue;
            }

            var before = commands.Count;
            // A clip equal to the whole window is sent as null, which lifts the limit.
            if (e.Clip != clip)
            {
                commands.Add(new ClipCommand(e.Clip == full ? null : e.Clip));
            }

            var added = graphic switch
            {
                Text t => AddText(t, e, commands),
                Image i => AddImage(i, e, tints.TryGetValue(i, out var tint) ? tint : Color32.White, commands),
                _ => false,
            };
            if (!added)
            {
                // Nothing drawn: drop the clip change too.
                commands.RemoveRange(before, commands.Count - before);
            }
            else
            {
                // Updated only when something was drawn; after a rollback the old clip is still
                // the one in force.
                clip = e.Clip;
            }

            if (pressed)
            {
                clip = AddPressVeil(e, clip, full, commands);
            }
        }

        // The ring waits until all elements are drawn, so no later element covers it.
        if (focused is { } f && !f.VisibleRect.IsEmpty)
        {
            if (f.Clip != clip)
            {
                commands.Add(new ClipCommand(f.Clip == full ? null : f.Clip));
                clip = f.Clip;
            }

            // Four units scaled to pixels, rounded to half pixels and at least 2: scale 1.1 gives
            // 8.8, rounded to 9, so 4.5; scale 0.3 gives 1, raised to 2.
            var thickness = Math.Max(2, MathF.Round(4 * f.Canvas.ScaleFactor * 2) / 2);
            commands.Add(new OutlineCommand(f.Object, f.ScreenRect, thickness, FocusColor));
        }

        if (clip != full)
        {
            commands.Add(new ClipCommand(null));
        }
    }

    // Drawn right after the button's own face and before its children, so its label stays crisp on top.
    private static Rect AddPressVeil(UiElement e, Rect clip, Rect full, List<DrawCommand> commands)
    {
        // Handing back the caller's clip keeps its tracking right when nothing is added.
        if (e.VisibleRect.IsEmpty || e.Object.GetComponent<Button>() is not { } b)
        {
            return clip;
        }

        if (e.Clip != clip)
        {
            commands.Add(new ClipCommand(e.Clip == full ? null : e.Clip));
        }

        // Only a face without a picture has rounded corners, so the veil follows them there and is
        // square otherwise.
        var radius = e.Object.GetComponent<Image>() is { Picture: null } face ? face.CornerRadius * e.PixelScale : 0;
        commands.Add(new RectCommand(e.Object, e.ScreenRect, b.PressedOverlay, radius));
        return e.Clip;
    }

    /// <summary>
    /// The checks run by priority: not interactable wins over a disabled component, and pressed
    /// wins over hovered.
    /// </summary>
    private static Color32 ButtonTint(Button b, UiSystem ui)
    {
        if (!b.Interactable)
        {
            return b.DisabledTint;
        }

        if (!b.Enabled)
        {
            return Color32.White;
        }

        return ui.Pressed == b ? b.PressedTint : ui.Hovered == b ? b.HoverTint : Color32.White;
    }

    private static bool AddImage(Image image, UiElement e, Color32 tint, List<DrawCommand> commands)
    {
        var color = Multiply(image.Color, tint);
        if (color.A == 0 || image.FillAmount <= 0)
        {
            return false;
        }

        var r = e.ScreenRect;
        if (image.Shadow is { } shadow && shadow.Color.A > 0)
        {
            var px = e.PixelScale;
            var offset = shadow.Offset * px;
            var radius = image.Picture is null ? image.CornerRadius * px : 0;
            // The shadow fades with its image: shadow alpha 128 under image alpha 127 gives 63,
            // rounded down.
            var faded = new Color32(shadow.Color.R, shadow.Color.G, shadow.Color.B, (byte)(shadow.Color.A * color.A / 255));
            commands.Add(new ShadowCommand(image.SceneObject, new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height), radius, shadow.Blur * px, faded));
        }

        if (image.Picture is not { } pic)
        {
            var width = r.Width * image.FillAmount;
            // The radius is held to half the shorter side of the filled part: a fill 10 wide and
            // 40 high turns a radius of 12 into 5.
            var radius = Math.Min(image.CornerRadius * e.PixelScale, Math.Min(width, r.Height) / 2);
            commands.Add(new RectCommand(image.SceneObject, r with { Width = width }, color, Math.Max(0, radius)));
            return true;
        }

        if (image.PreserveAspect)
        {
            // The smaller ratio fits the whole picture inside, centred: 100 by 50 in a 200 by 200
            // rectangle scales by 2 to 200 by 100, 50 down from the top.
            var s = Math.Min(r.Width / pic.Width, r.Height / pic.Height);
            var w = pic.Width * s;
            var h = pic.Height * s;
            r = new Rect(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
        }

        var fill = image.FillAmount;
        // Target and source widths shrink by the same fill, so the picture is uncovered from the
        // left instead of squeezed.
        commands.Add(new PictureCommand(image.SceneObject, pic, r with { Width = r.Width * fill }, new Rect(0, 0, pic.Width * fill, pic.Height), color));
        return true;
    }

    private static bool AddText(Text text, UiElement e, List<DrawCommand> commands)
    {
        if (text.Color.A == 0 || text.Content.Length == 0)
        {
            return false;
        }

        var px = e.PixelScale;
        // Lines are broken in local units and scaled afterwards, so the breaks do not depend on
        // the pixel scale.
        var lines = text.GetLines(e.LocalSize.X);
        var lineHeight = text.LineHeight * px;
        var glyphHeight = text.FontSize * px;
        var r = e.ScreenRect;
        // A block taller than the rectangle overflows: 60 in a height of 40 starts 10 above the
        // top when centred, 20 above when aligned low.
        var block = lines.Count * lineHeight;
        var top = text.Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => r.Y + ((r.Height - block) / 2),
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.YMax - block,
            _ => r.Y,
        };
        var placed = new List<PlacedLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = lines[i].Width * px;
            var x = text.Alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => r.X + ((r.Width - w) / 2),
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.XMax - w,
                _ => r.X,
            };
            // Centres the glyph box in its line: a line height of 30 with glyphs of 20 adds 5.
            var y = top + (i * lineHeight) + ((lineHeight - glyphHeight) / 2);
            // Skipped lines still count in the index, so the lines after them keep their places.
            // The minimum width of 1 gives a line measured as zero wide a box to test.
            if (new Rect(x, y, Math.Max(w, 1), glyphHeight).Intersect(e.Clip).IsEmpty || lines[i].Content.Length == 0)
            {
                continue;
            }

            placed.Add(new PlacedLine(lines[i].Content, new Vector2(x, y), w));
        }

        // Returning false makes AddUi take back the clip command it added for this text.
        if (placed.Count == 0)
        {
            return false;
        }

        commands.Add(new TextCommand(text.SceneObject, text.Content, r, placed, glyphHeight, text.Color, text.Font));
        return true;
    }
}
