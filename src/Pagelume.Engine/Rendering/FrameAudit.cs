using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Rendering;

/// <summary>
/// Reads a composed frame the way a reader sees it: the contrast of every text against the colours
/// drawn behind it (rectangles, pictures, the background, clipping respected), and the size of every
/// control that takes a press. Tests of every screen use it; it draws nothing.
/// </summary>
public static class FrameAudit
{
    /// <summary>Each text of <paramref name="frame"/> with its worst contrast, sampled along each of its lines.</summary>
    public static IReadOnlyList<TextContrast> Texts(DisplayList frame)
    {
        var result = new List<TextContrast>();
        var commands = frame.Commands;
        Rect? clip = null;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is ClipCommand cc)
            {
                clip = cc.Clip;
            }

            if (commands[i] is not TextCommand t)
            {
                continue;
            }

            TextContrast? worst = null;
            foreach (var line in t.Lines)
            {
                for (var k = 1; k <= 5; k++)
                {
                    var p = new Vector2(line.Origin.X + (line.Width * k / 6f), line.Origin.Y + (t.PixelSize / 2));
                    if (clip is { } shown && !shown.Contains(p))
                    {
                        // Clipped away: the reader sees nothing of the text there.
                        continue;
                    }

                    var back = BackdropAt(frame, i, p);
                    var ink = ColorContrast.Over(t.Color, back);
                    var ratio = ColorContrast.Ratio(ink, back);
                    if (worst is null || ratio < worst.Ratio)
                    {
                        worst = new TextContrast(t, ink, back, ratio);
                    }
                }
            }

            if (worst is not null)
            {
                result.Add(worst);
            }
        }

        return result;
    }

    /// <summary>Every control of <paramref name="stage"/> that takes a press now, with its rectangle in window pixels.</summary>
    public static IReadOnlyList<(Button Button, Rect Rect)> Targets(Stage stage)
    {
        var list = new List<(Button, Rect)>();
        foreach (var e in UiTree.Collect(stage))
        {
            if (e.Object.GetComponent<Button>() is { IsInteractive: true } b && !e.VisibleRect.IsEmpty)
            {
                list.Add((b, e.ScreenRect));
            }
        }

        return list;
    }

    /// <summary>The colour at window point <paramref name="p"/> made by the commands before index <paramref name="before"/>.</summary>
    public static Color32 BackdropAt(DisplayList frame, int before, Vector2 p)
    {
        var c = frame.ClearColor with { A = 255 };
        Rect? clip = null;
        var commands = frame.Commands;
        for (var i = 0; i < before && i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case ClipCommand cc:
                    clip = cc.Clip;
                    break;
                case BackgroundCommand b when b.Rect.Contains(p):
                    c = ColorContrast.Over(FrameComposer.Multiply(Sample(b.Picture, b.Rect, new Rect(0, 0, b.Picture.Width, b.Picture.Height), p), b.Tint), c);
                    break;
                case RectCommand r when Covers(r.Rect, clip, p):
                    c = ColorContrast.Over(r.Color, c);
                    break;
                case PictureCommand pc when Covers(pc.Rect, clip, p):
                    c = ColorContrast.Over(FrameComposer.Multiply(Sample(pc.Picture, pc.Rect, pc.SourceRect, p), pc.Tint), c);
                    break;
            }
        }

        return c;
    }

    private static bool Covers(Rect r, Rect? clip, Vector2 p) => r.Contains(p) && (clip is not { } k || k.Contains(p));

    private static Color32 Sample(Picture picture, Rect dest, Rect source, Vector2 p)
    {
        var u = (p.X - dest.X) / Math.Max(1e-3f, dest.Width);
        var v = (p.Y - dest.Y) / Math.Max(1e-3f, dest.Height);
        var x = Math.Clamp((int)(source.X + (u * source.Width)), 0, picture.Width - 1);
        var y = Math.Clamp((int)(source.Y + (v * source.Height)), 0, picture.Height - 1);
        var i = ((y * picture.Width) + x) * 4;
        var px = picture.Rgba;
        return i + 3 < px.Length ? new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]) : Color32.Clear;
    }
}
