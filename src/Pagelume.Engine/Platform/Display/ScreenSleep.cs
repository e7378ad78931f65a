namespace Pagelume.Engine.Platform.Display;

/// <summary>The device's screen-sleep setting.</summary>
public enum ScreenSleep
{
    /// <summary>The system's own setting: the screen dims and locks as the user configured.</summary>
    SystemSetting,

    /// <summary>The screen stays on while the app runs.</summary>
    NeverSleep,
}
