using Pagelume.Engine.Core;

namespace Pagelume.Engine.Rendering;

/// <summary>How one drawn text stands against what lies behind it: its worst point.</summary>
/// <param name="Text">The text command.</param>
/// <param name="Ink">The text's colour as drawn.</param>
/// <param name="Backdrop">The colour behind it at its worst point.</param>
/// <param name="Ratio">The contrast ratio there, 1 to 21.</param>
public sealed record TextContrast(TextCommand Text, Color32 Ink, Color32 Backdrop, double Ratio)
{
    /// <inheritdoc />
    public override string ToString() =>
        $"\"{Text.Content}\" ({Text.Source?.Name}) {Ink} on {Backdrop}: {Ratio:0.00}:1";
}
