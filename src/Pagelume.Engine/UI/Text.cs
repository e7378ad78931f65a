using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// A text label drawn in its object's rectangle with the bundled Unicode font. It wraps to its
/// rectangle's width and reports the height its current content needs there.
/// </summary>
public sealed class Text : Graphic
{
    private (string Content, float Width, float Size, float Spacing, bool Wrap, FontFace Font)? cacheKey;
    private IReadOnlyList<TextLine> cache = [];

    /// <summary>Makes a label that lets the pointer through to what lies beneath.</summary>
    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>What it shows; null reads back as "".</summary>
    public string Content
    {
        get;
        set => field = value ?? "";
    } = "";

    /// <summary>Font size in canvas units: the height of one line.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The font; the bundled one unless set.</summary>
    public FontFace Font { get; set; } = FontFace.Default;

    /// <summary>Height of one line in canvas units.</summary>
    public float LineHeight => FontSize * LineSpacing;

    /// <summary>The height its current content needs at its current width, in canvas units.</summary>
    public float PreferredHeight => GetLines().Count * LineHeight;

    /// <summary>The width of its longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth =>
        TextLayout.Lines(Content, Font, FontSize, 0, false).Select(l => l.Width).DefaultIfEmpty(0).Max();

    /// <summary>Its lines at its current width (canvas units).</summary>
    public IReadOnlyList<TextLine> GetLines() => GetLines(RectTransform?.Rect.Width ?? 0);

    /// <summary>Its lines wrapped to <paramref name="width"/> (canvas units).</summary>
    public IReadOnlyList<TextLine> GetLines(float width)
    {
        var key = (Content, width, FontSize, LineSpacing, Wrap, Font);
        if (cacheKey != key)
        {
            cache = TextLayout.Lines(Content, Font, FontSize, width, Wrap);
            cacheKey = key;
        }

        return cache;
    }

    /// <inheritdoc />
    protected override void OnCloned(CloneContext context)
    {
        cacheKey = null;
        cache = [];
    }
}
