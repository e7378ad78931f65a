using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>Shrinks a one-line header text until it fits its rectangle, so a long unit name keeps clear of the buttons beside it.</summary>
public sealed class HeaderTextFit : Behaviour
{
    public Text? Text;
    public float MaxSize = 64;
    public float MinSize = 28;

    private string? fitted;
    private float fittedWidth = -1;

    protected override void OnLateUpdate()
    {
        if (Text?.RectTransform is not { } rect)
        {
            return;
        }

        var width = rect.Rect.Width;
        if (Text.Content == fitted && width == fittedWidth)
        {
            return;
        }

        fitted = Text.Content;
        fittedWidth = width;
        Text.FontSize = MaxSize;
        var needed = Text.PreferredWidth;
        if (needed > width && needed > 0)
        {
            Text.FontSize = Math.Max(MinSize, MaxSize * width / needed);
        }
    }
}
