namespace Pagelume.Engine.Platform;

/// <summary>Where a host gets its input from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Takes the input of the frame that starts now.</summary>
    InputSnapshot Poll();
}
