using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>Sizes the two audio-guide screens share; their colours are the shared look's.</summary>
public static class GuideLook
{
    /// <summary>Design size of both screens: a portrait phone on which the 783-wide cells fit.</summary>
    public static readonly Vector2 Reference = Look.Portrait;

    public const float HeaderHeight = 240;
    public const float NavBarHeight = 150;
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    public static readonly Color32 Ground = Look.Paper;
    public static readonly Color32 Card = Look.Card;
    public static readonly Color32 NavBar = Look.Card;
    public static readonly Color32 HeaderUncoloured = Look.Band;
    public static readonly Color32 HeaderText = Look.Ink;
    public static readonly Color32 HeaderSubtext = Look.Ink;
    public static readonly Color32 CardSubtext = Look.InkSoft;
    public static readonly Color32 TabIdle = Look.TabIdle;
    public static readonly Color32 TabLabel = Look.TabIdle;
    public static readonly Color32 Accent = Look.AccentInk;
    public static readonly Color32 Dim = Look.Dim;
}
