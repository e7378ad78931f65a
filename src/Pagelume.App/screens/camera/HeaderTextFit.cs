using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>Shrinks a one-line header text until it fits its rectangle, so a long unit name keeps clear of the buttons beside it.</summary>
public sealed class HeaderTextFit : Behaviour
{
    public Text? text;
    public float maxSize = 64;
    public float minSize = 28;

    private string? fitted;
    private float fittedWidth = -1;

    protected override void OnLateUpdate()
    {
        if (text?.RectTransform is not { } rect)
        {
            return;
        }

        var width = rect.Rect.Width;
        if (text.Content == fitted && width == fittedWidth)
        {
            return;
        }

        fitted = text.Content;
        fittedWidth = width;
        text.FontSize = maxSize;
        var needed = text.PreferredWidth;
        if (needed > width && needed > 0)
        {
            text.FontSize = Math.Max(minSize, maxSize * width / needed);
        }
    }
}
