using System.Numerics;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>Sizes and colours the two audio-guide screens share; the interface colours come from the app state.</summary>
public static class GuideLook
{
    /// <summary>Design size of both screens: a portrait phone on which the 783-wide cells fit.</summary>
    public static readonly Vector2 Reference = new(828, 1472);

    public const float HeaderHeight = 240;
    public const float NavBarHeight = 150;
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    public static readonly Color32 Ground = new(30, 27, 34);
    public static readonly Color32 Card = new(50, 45, 56);
    public static readonly Color32 NavBar = new(40, 36, 45);
    public static readonly Color32 HeaderUncoloured = new(96, 90, 100);
    public static readonly Color32 HeaderText = new(48, 36, 42);
    public static readonly Color32 HeaderSubtext = new(86, 66, 72);
    public static readonly Color32 CardSubtext = new(226, 221, 230);
    public static readonly Color32 TabIdle = new(170, 164, 176);
    public static readonly Color32 TabLabel = new(204, 198, 210);
    public static readonly Color32 Accent = new(201, 147, 154);
    public static readonly Color32 Dim = new(0, 0, 0, 160);
}
