using Pagelume.Engine.Core;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>Frame time for voices that only pretend to play; 0 outside a running stage.</summary>
internal static class FrameTime
{
    public static double Now => Stage.HasCurrent ? Stage.Current.Clock.Time : 0;
}
