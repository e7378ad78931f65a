using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Sizes and colours the two audio-guide screens share, on the shared look: its paper, white bars,
/// ink, accent and selected yellow. The list faces are a deep plum, because the interface colours
/// paint the list texts light (UI_COLOR_DARK), and those read at 4.5:1 only on a deep face.
/// </summary>
public static class GuideLook
{
    /// <summary>Design size of a tall window: a portrait phone on which the 783-wide cells fit.</summary>
    public static readonly Vector2 Reference = Look.Portrait;

    /// <summary>Design size of a wide window: the unit list beside the word cards.</summary>
    public static readonly Vector2 LandscapeReference = Look.Landscape;

    public const float HeaderHeight = 240;
    public const float LandscapeHeaderHeight = 150;
    public const float NavBarHeight = 150;
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    /// <summary>Corner radius of the list cards.</summary>
    public const float CardRadius = 22;

    /// <summary>Width of the unit list beside the word cards (landscape).</summary>
    public const float SideListWidth = 470;

    /// <summary>Smallest press area each way: 48 pixels at a 540 × 960 window.</summary>
    public const float MinTarget = Look.MinTarget;

    // Grounds: warm paper behind deep plum cards.
    public static readonly Color32 Ground = Look.Paper;
    public static readonly Color32 Card = new(72, 46, 64);
    public static readonly Color32 CardPlaying = new(92, 58, 80);
    public static readonly Color32 NavBar = Look.Card;
    public static readonly Color32 HeaderUncoloured = Look.Band;

    // Inks: deep on light faces (the header, buttons), light on the cards.
    public static readonly Color32 Ink = Look.Ink;
    public static readonly Color32 HeaderText = Look.Ink;
    public static readonly Color32 HeaderSubtext = Look.Ink;
    public static readonly Color32 CardSubtext = new(246, 236, 230);
    public static readonly Color32 HintInk = new(236, 220, 222);
    public static readonly Color32 TabIdle = Look.TabIdle;
    public static readonly Color32 TabLabel = Look.TabIdle;

    // Faces of controls.
    public static Color32 Accent => Look.Accent;
    public static readonly Color32 RevealFace = new(104, 70, 94);
    public static Color32 NoteIdleInk => Look.Accent;
    public static readonly Color32 NotePlayingInk = Look.Ink;
    public static readonly Color32 ButtonFace = Look.Card;
    public static readonly Color32 ButtonInk = Look.Ink;

    /// <summary>The "selected" colour: the current unit's ring, the flash of a tap.</summary>
    public static readonly Color32 Selected = Look.SelectedAtBuild;
    public static readonly Color32 TapGlow = Look.SelectedGlow;
    public static readonly Color32 Dim = Look.Dim;

    /// <summary><paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="t"/> (0 to 1).</summary>
    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        byte At(byte x, byte y) => (byte)MathF.Round(x + ((y - x) * t));
        return new Color32(At(a.R, b.R), At(a.G, b.G), At(a.B, b.B), At(a.A, b.A));
    }
}
