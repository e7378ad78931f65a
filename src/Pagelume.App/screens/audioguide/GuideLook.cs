using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>Sizes and colours the two audio-guide screens share; the interface colours come from the app state.</summary>
public static class GuideLook
{
    /// <summary>Design size of a tall window: a portrait phone on which the 783-wide cells fit.</summary>
    public static readonly Vector2 Reference = new(828, 1472);

    /// <summary>Design size of a wide window: the unit list beside the word cards.</summary>
    public static readonly Vector2 LandscapeReference = new(1472, 828);

    public const float HeaderHeight = 240;
    public const float LandscapeHeaderHeight = 150;
    public const float NavBarHeight = 150;
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    /// <summary>Width of the unit list beside the word cards (landscape).</summary>
    public const float SideListWidth = 470;

    /// <summary>Smallest press area each way: 48 pixels at a 540 × 960 window.</summary>
    public const float MinTarget = 80;

    // Grounds: warm paper behind deep plum cards. The interface colours paint the list texts light
    // (UI_COLOR_DARK), and those read only on a deep face.
    public static readonly Color32 Ground = new(255, 248, 238);
    public static readonly Color32 Card = new(72, 46, 64);
    public static readonly Color32 CardPlaying = new(92, 58, 80);
    public static readonly Color32 NavBar = new(255, 255, 255);
    public static readonly Color32 HeaderUncoloured = new(210, 167, 160);

    // Inks: deep on light faces (the header, buttons), light on the cards.
    public static readonly Color32 Ink = new(52, 34, 42);
    public static readonly Color32 HeaderText = Ink;
    public static readonly Color32 HeaderSubtext = Ink;
    public static readonly Color32 CardSubtext = new(246, 236, 230);
    public static readonly Color32 HintInk = new(236, 220, 222);
    public static readonly Color32 TabIdle = new(112, 86, 96);
    public static readonly Color32 TabLabel = new(112, 86, 96);

    // Faces of controls.
    public static readonly Color32 Accent = new(201, 147, 154);
    public static readonly Color32 RevealFace = new(104, 70, 94);
    public static readonly Color32 NoteIdleInk = new(201, 147, 154);
    public static readonly Color32 NotePlayingInk = Ink;
    public static readonly Color32 ButtonFace = new(255, 255, 255);
    public static readonly Color32 ButtonInk = Ink;

    /// <summary>The "selected" colour: the current unit's ring, the flash of a tap.</summary>
    public static readonly Color32 Selected = new(255, 195, 0);
    public static readonly Color32 TapGlow = new(255, 214, 64);
    public static readonly Color32 Dim = new(52, 34, 42, 140);

    /// <summary><paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="t"/> (0 to 1).</summary>
    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        byte At(byte x, byte y) => (byte)MathF.Round(x + ((y - x) * t));
        return new Color32(At(a.R, b.R), At(a.G, b.G), At(a.B, b.B), At(a.A, b.A));
    }
}
