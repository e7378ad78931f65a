
namespace Pagelume.App.screens.shelf;

/// <summary>Sizes of the shelf's cells in its two arrangements; bars and colours are the shared look's.</summary>
public static class ShelfLook
{
    /// <summary>Portrait: the language bar under the header.</summary>
    public const float LogoBarHeight = 96;

    /// <summary>Canvas units per cell unit in the portrait row: the cells are 100 units apart.</summary>
    public const float CellScale = 4f;

    /// <summary>The cover, highlight and name plate are drawn this much wider than tall per unit, so the sizing factor 2.55 keeps a cover's own shape.</summary>
    public const float WideScale = 2.55f;

    // In cell units. A cover 66 high is at most 88 wide for a 4:3 landscape cover, so cells 100
    // apart never overlap; a portrait cover is 50 wide. Buttons are 22 high: 48 pixels or more.
    public const float CellWidth = 96;
    public const float CellHeight = 146;
    public const float HighlightHeight = 74;
    public const float CoverHeight = 66;
    public const float CoverTop = 4;
    public const float PlateHeight = 16;
    public const float PlateTop = 74;
    public const float OptionTop = 94;
    public const float OptionHeight = 22;
    public const float OptionWidth = 88;
    public const float UpdateTop = 120;
    public const float FitTop = 117.5f;

    /// <summary>Rows of the landscape grid are this many cell units apart.</summary>
    public const float RowPitch = 152;
}
