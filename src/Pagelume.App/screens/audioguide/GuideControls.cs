using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>The header controls of the audio guide and the helpers that place the screens' parts per arrangement.</summary>
public static class GuideControls
{
    private const float PillFontSize = 36;

    /// <summary>What the Back control says: an arrow and the word.</summary>
    public static string BackLabel => "\u2190  " + UiText.Get("guide.back");

    /// <summary>What the control that steps to the unit before says: it names the unit, so it is never taken for Back.</summary>
    public static string PreviousLabel => "\u2039  " + UiText.Get("guide.previousUnit");

    /// <summary>What the last cell's button says.</summary>
    public static string NextLabel => UiText.Get("guide.nextUnit") + "  \u203A";

    /// <summary>What the reveal control adds to say how long the English stays.</summary>
    public static string RevealHint => UiText.Format("guide.englishFor", ("seconds", wordsManager.RevealSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The screen's way back, at the header's left: an arrow and the word, on a light face, at least
    /// the smallest press area each way.
    /// </summary>
    public static Button Back(SceneObject header, Action onBack)
    {
        var back = Pill(header, "btnBack", BackLabel, 200);
        back.OnClick.AddListener(onBack);
        return back;
    }

    /// <summary>
    /// A rounded press area with a label on one line, at least <paramref name="width"/> wide (wider
    /// when the label needs it, as in another language) and <see cref="Look.MinTarget"/> high.
    /// </summary>
    public static Button Pill(SceneObject parent, string name, string label, float width)
    {
        var button = Ui.Button(parent, name, label, Look.Card, PillFontSize, Look.Ink);
        Look.Rounded(button.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Math.Max(width, FontFace.Default.Measure(label, PillFontSize) + 56), Look.MinTarget);
        return button;
    }

    /// <summary>Places a pill made by <see cref="Pill"/> at a header's left or right edge, keeping its size.</summary>
    public static void PlaceInHeader(Button pill, bool right, bool landscape)
    {
        var rect = pill.GetComponent<RectTransform>()!;
        var anchor = new Vector2(right ? 1 : 0, landscape ? 0.5f : 1);
        rect.Place(anchor, anchor, anchor, new Vector2(right ? -20 : 20, landscape ? 0 : -16), rect.SizeDelta);
    }

    /// <summary>Places <paramref name="rect"/> as a column between the header and the navigation bar.</summary>
    public static void Column(RectTransform rect, float left, float width, float top, float bottom) =>
        rect.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, -(top + bottom)));

    /// <summary>The header's height in an arrangement.</summary>
    public static float HeaderHeight(bool landscape) => landscape ? Look.WideHeaderHeight : Look.HeaderHeight;
}
