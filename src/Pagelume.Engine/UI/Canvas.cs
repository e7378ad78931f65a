using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// The root of a UI tree. Layout is in canvas units of <see cref="ReferenceResolution"/> (portrait
/// 1080 × 1920 by default); the canvas scales that to fit the window and grows along the longer
/// side, so it always covers the window. Canvases draw in <see cref="SortOrder"/>, then in hierarchy order;
/// a disabled canvas neither draws nor takes input.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Higher draws later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The window size the canvas fits, in pixels: this frame's, or the reference size outside a frame.</summary>
    public Vector2 WindowSize
    {
        get
        {
            var w = IsAttached ? Stage.Input.WindowSize : ReferenceResolution;
            return w.X > 0 && w.Y > 0 ? w : ReferenceResolution;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = WindowSize;
            return Math.Max(1e-4f, Math.Min(w.X / ReferenceResolution.X, w.Y / ReferenceResolution.Y));
        }
    }

    /// <summary>The canvas's size in canvas units: the window divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => WindowSize / ScaleFactor;

    /// <summary>A point in canvas units (y up) as window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var s = ScaleFactor;
        return new Vector2(p.X * s, WindowSize.Y - (p.Y * s));
    }

    /// <summary>A rectangle in canvas units as window pixels.</summary>
    public Rect CanvasToScreen(Rect r)
    {
        var s = ScaleFactor;
        return new Rect(r.X * s, WindowSize.Y - (r.YMax * s), r.Width * s, r.Height * s);
    }

    /// <summary>Whether it draws: enabled and its object active.</summary>
    public bool IsShown => !IsDestroyed && Enabled && SceneObject.ActiveInHierarchy;
}
