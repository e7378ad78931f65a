namespace Pagelume.Engine.Platform.Browser;

/// <summary>Opens web addresses outside the app.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="address"/>; false (with a log line) when it is refused or nothing could open it.</summary>
    bool Open(string address);
}
