using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Keeps a name plate's label as wide as the plate looks (the plate is drawn stretched, the label
/// undoes the stretch) and shrinks its font until the name fits the plate's height.
/// </summary>
public sealed class PlateTextFit : UiBehaviour
{
    /// <summary>How much wider than tall the plate is drawn per unit.</summary>
    public float Stretch = 1;

    /// <summary>The largest font size, in the label's units.</summary>
    public float MaxFontSize = 9;

    /// <summary>The smallest font size.</summary>
    public float MinFontSize = 5;

    private string fitted = "";
    private float fittedWidth = -1;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (GetComponent<Text>() is not { } text || GetComponent<RectTransform>() is not { } rt
            || SceneObject.Parent?.GetComponent<RectTransform>() is not { } plate)
        {
            return;
        }

        var width = Math.Max(1, (plate.Width * Stretch) - 4);
        if (text.Content == fitted && Math.Abs(width - fittedWidth) < 0.01f)
        {
            return;
        }

        rt.SizeDelta = new System.Numerics.Vector2(width, plate.Height);
        text.FontSize = MaxFontSize;
        while (text.FontSize > MinFontSize && text.GetLines(width).Count * text.LineHeight > plate.Height)
        {
            text.FontSize -= 0.5f;
        }

        fitted = text.Content;
        fittedWidth = width;
    }
}
