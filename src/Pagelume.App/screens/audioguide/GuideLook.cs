using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// What the two audio-guide screens add to the shared look: the list's sizes and its deep plum cards,
/// because the interface colours paint the list texts light (UI_COLOR_DARK), and those read at 4.5:1
/// only on a deep face.
/// </summary>
public static class GuideLook
{
    public const float HandleWidth = 8;
    public const float ListTopGap = 12;

    /// <summary>Corner radius of the list cards.</summary>
    public const float CardRadius = 22;

    /// <summary>Width of the unit list beside the word cards (landscape).</summary>
    public const float SideListWidth = 470;

    // Deep plum cards on the paper, with light inks.
    public static readonly Color32 Card = new(72, 46, 64);
    public static readonly Color32 CardPlaying = new(92, 58, 80);
    public static readonly Color32 CardSubtext = new(246, 236, 230);
    public static readonly Color32 HintInk = new(236, 220, 222);

    /// <summary>The face of a card's small buttons (show the English word, say it).</summary>
    public static readonly Color32 RevealFace = new(104, 70, 94);
}
