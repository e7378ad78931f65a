using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.common;

/// <summary>
/// The one look every screen shares: a warm paper ground, white cards with soft shadows and rounded
/// corners, the interface colours for faces (the accent, the header, idle buttons, the selected
/// yellow) and one deep ink for text, so every text reads at 4.5:1 or better on what lies behind it.
/// Sizes are canvas units of <see cref="Portrait"/> or <see cref="Landscape"/>.
/// </summary>
public static class Look
{
    /// <summary>Design size of a tall window: the portrait arrangement of every screen.</summary>
    public static readonly Vector2 Portrait = new(828, 1472);

    /// <summary>Design size of a wide window: the landscape arrangement.</summary>
    public static readonly Vector2 Landscape = new(1472, 828);

    // Grounds.

    /// <summary>The screen's ground: warm paper.</summary>
    public static readonly Color32 Paper = new(255, 248, 238);

    /// <summary>Cards, bars and panels.</summary>
    public static readonly Color32 Card = new(255, 255, 255);

    /// <summary>A quiet band behind rows (the shelf's board).</summary>
    public static readonly Color32 Band = new(250, 236, 226);

    /// <summary>The screen dimmed behind a panel.</summary>
    public static readonly Color32 Dim = new(52, 34, 42, 140);

    // Faces, from the interface colours.

    /// <summary>The one accent: the loader's picture, progress bars, the current tab, the panels' stripe.</summary>
    public static Color32 Accent => pagelumeConstants.UI_COLOR;

    /// <summary>Screen headers and list rows.</summary>
    public static Color32 Header => pagelumeConstants.UI_COLOR_LIGHT;

    /// <summary>Idle action buttons and name plates.</summary>
    public static Color32 Idle => pagelumeConstants.UI_COLOR_DARK;

    /// <summary>The selected book's action button after a tap.</summary>
    public static Color32 Selected => pagelumeConstants.UI_COLOR_CONTRAST;

    /// <summary>The selected book's action button when the shelf is built, and the glow around its cell.</summary>
    public static readonly Color32 SelectedAtBuild = new(255, 195, 0);

    /// <summary>The glow behind the selected cell.</summary>
    public static readonly Color32 SelectedGlow = new(255, 214, 64);

    /// <summary>A light track under a progress bar.</summary>
    public static readonly Color32 Track = new(240, 228, 222);

    // Inks.

    /// <summary>Text on every light face: paper, cards, the header, idle and selected buttons, the accent.</summary>
    public static readonly Color32 Ink = new(52, 34, 42);

    /// <summary>Quieter text, on paper and cards only.</summary>
    public static readonly Color32 InkSoft = new(98, 70, 80);

    /// <summary>The accent deepened for text and icons on paper and cards: the current tab, links.</summary>
    public static readonly Color32 AccentInk = new(146, 62, 82);

    /// <summary>Idle tab icons and labels on the navigation bar.</summary>
    public static readonly Color32 TabIdle = new(112, 86, 96);

    // Shapes.

    /// <summary>Corner radius of cards and panels.</summary>
    public const float CardRadius = 28;

    /// <summary>Corner radius of buttons.</summary>
    public const float ButtonRadius = 18;

    /// <summary>The soft shadow of a card or a bar.</summary>
    public static readonly SoftShadow CardShadow = new(new Vector2(0, 6), 22, new Color32(120, 70, 60, 70));

    /// <summary>The smaller shadow of a button.</summary>
    public static readonly SoftShadow ButtonShadow = new(new Vector2(0, 3), 10, new Color32(120, 70, 60, 60));

    // Bars.

    /// <summary>The header band of a tall window.</summary>
    public const float HeaderHeight = 240;

    /// <summary>The slimmer header band of a wide window.</summary>
    public const float WideHeaderHeight = 150;

    /// <summary>The navigation bar of a tall window.</summary>
    public const float NavBarHeight = 150;

    /// <summary>The navigation bar of a wide window, where height is scarce.</summary>
    public const float WideNavBarHeight = 124;

    // Sizes.

    /// <summary>The smallest press area, each way: 48 pixels at the smallest usual window.</summary>
    public const float MinTarget = 80;

    /// <summary>Titles.</summary>
    public const float TitleSize = 64;

    /// <summary>Headings.</summary>
    public const float HeadingSize = 48;

    /// <summary>Body text and button labels.</summary>
    public const float BodySize = 34;

    /// <summary>Small print (hints, tab labels); never smaller.</summary>
    public const float SmallSize = 28;

    /// <summary>The native word on a word card: the hero, 32 pixels or more at the default window.</summary>
    public const float NativeWordSize = 64;

    /// <summary><paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="t"/> (0 to 1).</summary>
    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        byte At(byte x, byte y) => (byte)MathF.Round(x + ((y - x) * t));
        return new Color32(At(a.R, b.R), At(a.G, b.G), At(a.B, b.B), At(a.A, b.A));
    }

    /// <summary>Whether a canvas of <paramref name="size"/> is wider than tall.</summary>
    public static bool IsLandscape(Vector2 size) => size.X > size.Y;

    /// <summary>The design size for a window of <paramref name="window"/> pixels.</summary>
    public static Vector2 ReferenceFor(Vector2 window) => IsLandscape(window) ? Landscape : Portrait;

    /// <summary>Makes the engine's own drawing (the keyboard focus ring) use the look's accent.</summary>
    public static void Apply() => Engine.Rendering.FrameComposer.FocusColor = AccentInk;

    /// <summary>A rounded face of <paramref name="color"/> with a soft shadow.</summary>
    public static Image Rounded(Image image, float radius, SoftShadow? shadow = null)
    {
        image.CornerRadius = radius;
        image.Shadow = shadow;
        return image;
    }
}
