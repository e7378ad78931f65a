namespace Pagelume.Engine.Platform.Display;

/// <summary>The device display.</summary>
public interface IDisplay
{
    /// <summary>The screen-sleep setting; reads what was last set, whether or not the platform could apply it.</summary>
    ScreenSleep ScreenSleep { get; set; }

    /// <summary>What the last change did, for logs and tests: "applied: ..." or "kept: ...".</summary>
    string LastAction { get; }
}
