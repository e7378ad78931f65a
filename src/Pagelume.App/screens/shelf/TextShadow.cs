using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>
/// Draws a label's text again, darker and a little lower, just behind it: the interface colours put
/// light text on light buttons, and the shadow keeps it readable. It follows the label every frame.
/// </summary>
public sealed class TextShadow : UiBehaviour
{
    /// <summary>The label this shadow follows.</summary>
    public Text? source;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (source is null || GetComponent<Text>() is not { } shadow)
        {
            return;
        }

        shadow.Content = source.Content;
        shadow.FontSize = source.FontSize;
        shadow.Alignment = source.Alignment;
        shadow.Wrap = source.Wrap;
        shadow.Enabled = source.Enabled && source.SceneObject.ActiveSelf;
        if (GetComponent<RectTransform>() is { } rt && source.GetComponent<RectTransform>() is { } sourceRect)
        {
            rt.SizeDelta = sourceRect.SizeDelta;
        }
    }
}
