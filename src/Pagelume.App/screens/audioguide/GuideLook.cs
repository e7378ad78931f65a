using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// Sizes and colours the two audio-guide screens share. The navigation bar and the dimming are the
/// shared look's; the list faces stay dark while the managers paint list texts in the light
/// interface colour, which reads only on a dark face.
/// </summary>
public static class GuideLook
{
    /// <summary>Design size of both screens: a portrait phone on which the 783-wide cells fit.</summary>
    public static readonly Vector2 Reference = Look.Portrait;

    public const float HeaderHeight = 240;
    public const float NavBarHeight = 150;
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    public static readonly Color32 Ground = new(30, 27, 34);
    public static readonly Color32 Card = new(50, 45, 56);
    public static readonly Color32 NavBar = Look.Card;
    public static readonly Color32 HeaderUncoloured = new(96, 90, 100);
    public static readonly Color32 HeaderText = Look.Ink;
    public static readonly Color32 HeaderSubtext = Look.Ink;
    public static readonly Color32 CardSubtext = new(226, 221, 230);
    public static readonly Color32 TabIdle = new(170, 164, 176);
    public static readonly Color32 TabLabel = Look.TabIdle;
    public static readonly Color32 Accent = Look.Accent;
    public static readonly Color32 Dim = Look.Dim;
}
