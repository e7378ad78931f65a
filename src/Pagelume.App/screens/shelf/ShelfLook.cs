using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.shelf;

/// <summary>Sizes of the shelf in its two arrangements; colours are the shared look's.</summary>
public static class ShelfLook
{
    /// <summary>Design size of a tall window.</summary>
    public static readonly Vector2 Reference = Look.Portrait;

    // Portrait: the header, the language bar under it, the row, the navigation bar.
    public const float HeaderHeight = 240;
    public const float LogoBarHeight = 96;
    public const float NavBarHeight = 150;

    // Landscape: one slimmer header holding the language controls, the grid, the navigation bar.
    public const float WideHeaderHeight = 150;
    public const float WideNavBarHeight = 124;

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

    public static readonly Color32 Highlight = Look.SelectedGlow;
    public static readonly Color32 Ink = Look.Ink;
}
