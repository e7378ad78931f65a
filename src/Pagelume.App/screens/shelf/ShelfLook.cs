using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.shelf;

/// <summary>Sizes and colours of the shelf; the interface colours come from the app state.</summary>
public static class ShelfLook
{
    /// <summary>Design size: the portrait phone shape the other screens use too.</summary>
    public static readonly Vector2 Reference = new(828, 1472);

    public const float HeaderHeight = 240;
    public const float LogoBarHeight = 84;
    public const float NavBarHeight = 150;

    /// <summary>Canvas units per cell unit: the cells are 100 units apart.</summary>
    public const float CellScale = 4f;

    /// <summary>The cover, highlight and name plate are drawn this much wider than tall per unit, so the sizing factor 2.55 keeps a cover's own shape.</summary>
    public const float WideScale = 2.55f;

    // In cell units. A cover 68 high is at most 91 wide for a 4:3 landscape cover, so cells 100
    // apart never overlap; a portrait cover is 51 wide.
    public const float CellWidth = 96;
    public const float CellHeight = 126;
    public const float HighlightHeight = 76;
    public const float CoverHeight = 68;
    public const float CoverTop = 4;
    public const float PlateHeight = 17;
    public const float PlateTop = 78;
    public const float OptionTop = 101;
    public const float OptionHeight = 19;
    public const float OptionWidth = 86;

    public static readonly Color32 Ground = new(30, 27, 34);
    public static readonly Color32 Shelf = new(50, 45, 56);
    public static readonly Color32 Board = new(86, 66, 72);
    public static readonly Color32 NavBar = new(40, 36, 45);
    public static readonly Color32 TabLabel = new(204, 198, 210);
    public static readonly Color32 Highlight = new(255, 214, 64);
    public static readonly Color32 Ink = new(48, 36, 42);
    public static readonly Color32 Subtext = new(226, 221, 230);
    public static readonly Color32 Dim = new(0, 0, 0, 160);
    public static readonly Color32 Track = new(255, 255, 255, 235);
    public static readonly Color32 Shadow = new(40, 28, 34, 215);
}
