using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.UI;

/// <summary>
/// Makes the usual UI objects for layout builders. Each object gets a <see cref="RectTransform"/>
/// (100 × 100, centred, until placed); place it with the rect's helpers, for example
/// <c>Ui.Image(list, "row", grey).RectTransform!.TopLeft(new(0, -160 * k), new(783, 160))</c>.
/// </summary>
public static class Ui
{
    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Node(string name, SceneObject parent) => new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>A new root object of <paramref name="screen"/> with a rectangle.</summary>
    public static RectTransform Node(Screen screen, string name) => new SceneObject(screen, name).AddComponent<RectTransform>();

    /// <summary>A root canvas of <paramref name="screen"/> with <paramref name="referenceResolution"/> (1080 × 1920 when null).</summary>
    public static Canvas Canvas(Screen screen, string name = "Canvas", Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var rt = Node(screen, name);
        var c = rt.SceneObject.AddComponent<Canvas>();
        c.ReferenceResolution = referenceResolution ?? c.ReferenceResolution;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A plain rectangle (no picture) of <paramref name="color"/>, or a picture tinted with it.</summary>
    public static Image Image(SceneObject parent, string name, Color32? color = null, Picture? picture = null)
    {
        var img = Node(name, parent).SceneObject.AddComponent<Image>();
        img.Color = color ?? Color32.White;
        img.Picture = picture;
        return img;
    }

    /// <summary>A panel: a background of <paramref name="color"/> that blocks the pointer, stretched over its parent.</summary>
    public static Panel Panel(SceneObject parent, string name, Color32 color)
    {
        var rt = Node(name, parent).Stretch();
        var p = rt.SceneObject.AddComponent<Panel>();
        p.Color = color;
        return p;
    }

    /// <summary>A text label.</summary>
    public static Text Text(SceneObject parent, string name, string content, float fontSize = 40, Color32? color = null, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var t = Node(name, parent).SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color ?? Color32.Black;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a background image of <paramref name="color"/> and, when <paramref name="label"/> is given, a centred label child called "Text".</summary>
    public static Button Button(SceneObject parent, string name, string? label = null, Color32? color = null, float fontSize = 40, Color32? labelColor = null)
    {
        var rt = Node(name, parent);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color ?? Color32.White;
        var b = rt.SceneObject.AddComponent<Button>();
        if (label is not null)
        {
            var t = Text(rt.SceneObject, "Text", label, fontSize, labelColor ?? Color32.Black, TextAlignment.MiddleCenter);
            t.RectTransform!.Stretch(8, 4, 8, 4);
        }

        return b;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping, catches drags), its "Content" (hangs from the top for a
    /// vertical list, starts at the left for a horizontal one; size (0, h) or (w, 0)), and a
    /// "Scrollbar" track with its "Handle".
    /// </summary>
    public static ScrollView ScrollView(SceneObject parent, string name, bool vertical = true, Color32? background = null, Color32? handleColor = null, float barThickness = 16)
    {
        var rt = Node(name, parent);
        var root = rt.SceneObject;
        if (background is { } bg)
        {
            root.AddComponent<Image>().Color = bg;
        }

        var viewport = vertical ? Node("Viewport", root).Stretch(right: barThickness) : Node("Viewport", root).Stretch(bottom: barThickness);
        viewport.SceneObject.AddComponent<RectClip>();
        // Invisible, but it catches drags over the gaps between rows.
        viewport.SceneObject.AddComponent<Image>().Color = Color32.Clear;
        var content = Node("Content", viewport.SceneObject);
        if (vertical)
        {
            content.TopStretch(0);
        }
        else
        {
            content.LeftStretch(0);
        }

        var track = Node("Scrollbar", root);
        if (vertical)
        {
            track.Place(new(1, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, new(barThickness, 0));
        }
        else
        {
            track.Place(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, barThickness));
        }

        track.SceneObject.AddComponent<Image>().Color = new Color32(0, 0, 0, 24);
        var handle = Image(track.SceneObject, "Handle", handleColor ?? new Color32(120, 120, 120));
        var sv = root.AddComponent<ScrollView>();
        sv.Vertical = vertical;
        sv.Horizontal = !vertical;
        sv.Viewport = viewport;
        sv.Content = content;
        sv.Handle = handle;
        sv.UpdateHandle();
        return sv;
    }

    /// <summary>Makes Esc run <paramref name="onEscape"/> while <paramref name="owner"/> is active.</summary>
    public static EscapeHandler OnEscape(SceneObject owner, Action onEscape)
    {
        var h = owner.AddComponent<EscapeHandler>();
        h.OnEscape.AddListener(onEscape);
        return h;
    }
}
