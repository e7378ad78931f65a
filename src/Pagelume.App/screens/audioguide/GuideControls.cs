using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>The header controls of the audio guide and the helpers that place the screens' parts per arrangement.</summary>
public static class GuideControls
{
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

    /// <summary>A rounded-looking press area with a label, <paramref name="width"/> wide and <see cref="GuideLook.MinTarget"/> high.</summary>
    public static Button Pill(SceneObject parent, string name, string label, float width)
    {
        var button = Ui.Button(parent, name, label, GuideLook.ButtonFace, 36, GuideLook.ButtonInk);
        Look.Rounded(button.GetComponent<Image>()!, Look.ButtonRadius, Look.ButtonShadow);
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, GuideLook.MinTarget);
        return button;
    }

    /// <summary>Places <paramref name="rect"/> as a column between the header and the navigation bar.</summary>
    public static void Column(RectTransform rect, float left, float width, float top, float bottom) =>
        rect.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, -(top + bottom)));

    /// <summary>The header's height in an arrangement.</summary>
    public static float HeaderHeight(bool landscape) => landscape ? GuideLook.LandscapeHeaderHeight : GuideLook.HeaderHeight;
}
