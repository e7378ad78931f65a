namespace Pagelume.Engine.Core;

/// <summary>
/// A background screen load. Progress rises to 0.9 while the screen is prepared and stays there
/// until activation is allowed; <see cref="IsDone"/> turns true only after activation.
/// </summary>
public sealed class ScreenLoadOperation
{
    internal ScreenLoadOperation(Screen screen, IEnumerator<float> steps)
    {
        Screen = screen;
        Steps = steps;
    }

    /// <summary>The screen being loaded.</summary>
    public Screen Screen { get; }

    /// <summary>0 to 1; at most 0.9 until activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the screen may become active once prepared.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the screen is active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True once all objects are built.</summary>
    public bool IsPrepared { get; internal set; }

    internal IEnumerator<float> Steps { get; }
}
