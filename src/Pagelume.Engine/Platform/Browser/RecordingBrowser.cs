namespace Pagelume.Engine.Platform.Browser;

/// <summary>The headless host's browser: checks addresses like the real one and records what it would have opened.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = [];

    /// <summary>Addresses opened, as given, oldest first.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <inheritdoc />
    public bool Open(string address)
    {
        if (!BrowserAddress.IsAllowed(address, out var uri))
        {
            DebugLog.Write("Browser: refused address " + address);
            return false;
        }

        opened.Add(address);
        DebugLog.Write("Browser: opened " + uri.AbsoluteUri);
        return true;
    }
}
