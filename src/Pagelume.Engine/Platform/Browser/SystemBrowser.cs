using System.ComponentModel;
using System.Diagnostics;

namespace Pagelume.Engine.Platform.Browser;

/// <summary>
/// Opens addresses with the platform's opener (xdg-open, open, or the Windows shell). The address is
/// passed as one argument, never through a shell command line, and only http, https and file addresses go.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly string? opener;

    /// <summary>Uses <paramref name="opener"/> instead of the platform's own (a program taking the address as its one argument).</summary>
    public SystemBrowser(string? opener = null)
    {
        this.opener = opener;
    }

    /// <inheritdoc />
    public bool Open(string address)
    {
        if (!BrowserAddress.IsAllowed(address, out var uri))
        {
            DebugLog.Write("Browser: refused address " + Printable(address));
            return false;
        }

        var text = uri.AbsoluteUri;
        ProcessStartInfo psi;
        if (opener is not null)
        {
            psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(text);
        }
        else if (OperatingSystem.IsWindows())
        {
            // ShellExecute on the address itself; no command interpreter is involved.
            psi = new ProcessStartInfo(text) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(text);
        }

        psi.RedirectStandardInput = false;
        try
        {
            using var p = Process.Start(psi);
            DebugLog.Write("Browser: opened " + text);
            return p is not null || psi.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            DebugLog.Write("Browser: could not open " + text + ": " + e.Message);
            return false;
        }
    }

    private static string Printable(string? s) =>
        s is null ? "(none)" : new string(s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
