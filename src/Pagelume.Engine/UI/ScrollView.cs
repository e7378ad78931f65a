using System.Numerics;

namespace Pagelume.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport, vertically or horizontally: by mouse
/// wheel, by dragging (with inertia after release), by dragging its handle, and by PageUp/PageDown,
/// Home and End. A vertical content hangs from the viewport's top (anchors at the top, pivot top
/// left); a horizontal one starts at its left. Anchored position (0, 0) is the start of the list.
/// </summary>
public sealed class ScrollView : UiBehaviour
{
    private Vector2 velocity;

    /// <summary>The clipping area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>The rectangle that moves; its children are the list's rows or cells.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The handle image; it is placed inside its parent (the track) to show what part of the content is in view.</summary>
    public Image? Handle { get; set; }

    /// <summary>Whether it scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether it scrolls sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether a released drag keeps moving and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>Smallest handle length as a fraction of its track.</summary>
    public float MinHandleFraction { get; set; } = 0.08f;

    /// <summary>Current coasting speed in canvas units per second.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>True while the pointer drags the content or the handle.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The viewport in use.</summary>
    public RectTransform ViewportRect => Viewport ?? GetComponent<RectTransform>() ?? throw new InvalidOperationException("A scroll view needs a rectangle.");

    /// <summary>
    /// Where the view is, per axis, 0 to 1: horizontally 0 is the left end, vertically 1 is the top
    /// (the start of the list) and 0 the bottom. An axis whose content fits reads 0 (x) or 1 (y).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return new Vector2(0, 1);
            }

            var (vp, ct) = Rects();
            var overX = ct.Width - vp.Width;
            var overY = ct.Height - vp.Height;
            var x = overX > 0.5f ? Math.Clamp((vp.X - ct.X) / overX, 0, 1) : 0;
            var y = overY > 0.5f ? Math.Clamp(1 - ((ct.YMax - vp.YMax) / overY), 0, 1) : 1;
            return new Vector2(x, y);
        }

        set
        {
            if (Content is null)
            {
                return;
            }

            var (vp, ct) = Rects();
            var overX = Math.Max(0, ct.Width - vp.Width);
            var overY = Math.Max(0, ct.Height - vp.Height);
            var targetX = vp.X - (Math.Clamp(value.X, 0, 1) * overX);
            var targetTop = vp.YMax + ((1 - Math.Clamp(value.Y, 0, 1)) * overY);
            MoveContent(new Vector2(Horizontal ? targetX - ct.X : 0, Vertical ? targetTop - ct.YMax : 0));
        }
    }

    /// <summary>Scrolls by wheel notches; positive moves toward the start of the list.</summary>
    public void Scroll(float notches)
    {
        velocity = Vector2.Zero;
        var d = notches * WheelStep;
        // A sideways list takes the ordinary wheel too.
        ScrollBy(Vertical ? new Vector2(0, -d) : new Vector2(d, 0));
    }

    /// <summary>Scrolls one viewport toward the end (positive) or the start (negative).</summary>
    public void Page(int pages)
    {
        velocity = Vector2.Zero;
        var vp = ViewportRect.CanvasRect;
        ScrollBy(Vertical ? new Vector2(0, pages * vp.Height * 0.9f) : new Vector2(-pages * vp.Width * 0.9f, 0));
    }

    /// <summary>Jumps to the start (true) or the end (false).</summary>
    public void Jump(bool toStart)
    {
        velocity = Vector2.Zero;
        NormalizedPosition = toStart ? new Vector2(0, 1) : new Vector2(1, 0);
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units, kept inside its bounds; returns the move made.</summary>
    public Vector2 ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return Vector2.Zero;
        }

        var (vp, ct) = Rects();
        var d = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        var overX = Math.Max(0, ct.Width - vp.Width);
        var overY = Math.Max(0, ct.Height - vp.Height);
        // Left edge between vp.X - overX and vp.X; top edge between vp.YMax and vp.YMax + overY.
        var newX = Math.Clamp(ct.X + d.X, vp.X - overX, vp.X);
        var newTop = Math.Clamp(ct.YMax + d.Y, vp.YMax, vp.YMax + overY);
        var made = new Vector2(Horizontal ? newX - ct.X : 0, Vertical ? newTop - ct.YMax : 0);
        MoveContent(made);
        return made;
    }

    /// <summary>Scrolls the least needed to bring <paramref name="target"/> fully into view.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        var vp = ViewportRect.CanvasRect;
        var r = target.CanvasRect;
        var d = Vector2.Zero;
        if (r.YMax > vp.YMax)
        {
            d.Y = vp.YMax - r.YMax;
        }
        else if (r.Y < vp.Y)
        {
            d.Y = vp.Y - r.Y;
        }

        if (r.X < vp.X)
        {
            d.X = vp.X - r.X;
        }
        else if (r.XMax > vp.XMax)
        {
            d.X = vp.XMax - r.XMax;
        }

        velocity = Vector2.Zero;
        ScrollBy(d);
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        velocity = Vector2.Zero;
    }

    internal void DragBy(Vector2 delta, float dt)
    {
        var made = ScrollBy(delta);
        if (dt > 0)
        {
            // Smoothed, so one jerky frame does not decide the coasting speed.
            velocity = Vector2.Lerp(velocity, made / dt, 0.5f);
        }
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    internal void DragHandle(Vector2 delta)
    {
        if (Handle?.SceneObject.Parent?.GetComponent<RectTransform>() is not { } track || Content is null)
        {
            return;
        }

        var (vp, ct) = Rects();
        var t = track.CanvasRect;
        var pos = NormalizedPosition;
        if (Vertical)
        {
            var free = t.Height * (1 - HandleFraction(vp.Height, ct.Height));
            pos.Y = free > 0 ? pos.Y + (delta.Y / free) : pos.Y;
        }
        else
        {
            var free = t.Width * (1 - HandleFraction(vp.Width, ct.Width));
            pos.X = free > 0 ? pos.X + (delta.X / free) : pos.X;
        }

        velocity = Vector2.Zero;
        NormalizedPosition = pos;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsDragging || Content is null || velocity == Vector2.Zero)
        {
            return;
        }

        var dt = Stage.Clock.DeltaTime;
        var made = ScrollBy(velocity * dt);
        var wanted = velocity * dt;
        // Hitting an end stops the coast on that axis.
        if (Math.Abs(made.X - wanted.X) > 0.01f)
        {
            velocity.X = 0;
        }

        if (Math.Abs(made.Y - wanted.Y) > 0.01f)
        {
            velocity.Y = 0;
        }

        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 5)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        if (!IsDragging)
        {
            // A list that shrank under the view moves back inside its bounds.
            ScrollBy(Vector2.Zero);
        }

        UpdateHandle();
    }

    /// <summary>Places the handle for the current position; the engine does it every frame.</summary>
    public void UpdateHandle()
    {
        if (Handle?.RectTransform is not { } h || Content is null)
        {
            return;
        }

        var (vp, ct) = Rects();
        var pos = NormalizedPosition;
        if (Vertical)
        {
            var size = HandleFraction(vp.Height, ct.Height);
            var min = (1 - size) * pos.Y;
            h.Place(new Vector2(0, min), new Vector2(1, min + size), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        else
        {
            var size = HandleFraction(vp.Width, ct.Width);
            var min = (1 - size) * pos.X;
            h.Place(new Vector2(min, 0), new Vector2(min + size, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
    }

    private float HandleFraction(float view, float content) =>
        content <= view || content <= 0 ? 1 : Math.Clamp(view / content, MinHandleFraction, 1);

    private (Rect Viewport, Rect Content) Rects() => (ViewportRect.CanvasRect, Content!.CanvasRect);

    private void MoveContent(Vector2 canvasDelta)
    {
        if (canvasDelta == Vector2.Zero || Content is null)
        {
            return;
        }

        // Canvas units to the units of the content's parent.
        var parentScale = Content.SceneObject.Parent is { } p ? UiLayout.FrameOf(p).Scale : Vector2.One;
        Content.AnchoredPosition += canvasDelta / parentScale;
    }
}
