using Pagelume.Engine.Platform;

namespace Pagelume.Engine.UI;

/// <summary>
/// A picture (shown whole) tinted with <see cref="Graphic.Color"/>, or a plain rectangle of that colour
/// when it has no picture. A fill amount below 1 shows only that fraction from the left: a progress bar.
/// A plain rectangle may have rounded corners; either kind may cast a soft shadow.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Keeps the picture's aspect inside the rectangle (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of a plain rectangle, in the image's own units; at most half its shorter side shows.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The soft shadow drawn under it, or null for none.</summary>
    public SoftShadow? Shadow { get; set; }

    /// <summary>Fraction shown from the left, 0 to 1; larger values read back as 1 and show the whole.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
