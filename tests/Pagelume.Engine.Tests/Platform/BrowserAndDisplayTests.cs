/*
 * Checks how web addresses are handed to an external opener and how the sleep setting is handed to
 * an external tool. Both take the program to run as a parameter, so the tests pass a small script
 * that writes down its arguments, then wait for its output file. Where nothing should be started,
 * the tests look for a false result, a "kept:" status or a missing output file.
 */
using Pagelume.Engine.Platform.Browser;
using Pagelume.Engine.Platform.Display;

namespace Pagelume.Engine.Tests.Platform;

public sealed class BrowserAndDisplayTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs that overlap from sharing, and then deleting, one folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pagelume-open-" + Guid.NewGuid().ToString("N")[..10]);

    public BrowserAndDisplayTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A stand-in program that writes each argument it got on its own line.</summary>
    private (string Program, string Output) Recorder()
    {
        var output = Path.Combine(dir, "args-" + Guid.NewGuid().ToString("N")[..6]);
        var program = Path.Combine(dir, "record-" + Guid.NewGuid().ToString("N")[..6] + ".sh");
        // The script prints one argument per line to a ".part" file and renames it at the end, so
        // the output file is complete from the moment it exists.
        File.WriteAllText(program, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"" + output + ".part\" && mv \"" + output + ".part\" \"" + output + "\"\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute permission the script could not be started directly as a
            // program.
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return (program, output);
    }

    private static string[] ReadWhenWritten(string output)
    {
        // After 20 seconds without output the loop gives up, and the read below throws because the
        // file is missing.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(output) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        return File.ReadAllLines(output);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        var (program, output) = Recorder();
        var probe = Path.Combine(dir, "ran");
        // If a shell ever read this address, the semicolon or the $( ) part would run touch and
        // create the probe file; ${IFS} supplies the space the command needs without putting one
        // in the address.
        var address = "https://127.0.0.1/reo?a=1&b=2;touch${IFS}" + probe + "$(touch${IFS}" + probe + ")";

        Assert.True(new SystemBrowser(program).Open(address));

        var args = ReadWhenWritten(output);
        // The opener receives the address as Uri normalises it, so the expected value goes through
        // Uri too.
        Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(args));
        Assert.False(File.Exists(probe));
    }

    /// <summary>
    /// Covers other schemes, text that looks like a command-line option, a relative path, an empty
    /// string and an http address with a line break inside.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("--help")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData("https://127.0.0.1/\nsecond line")]
    public void Only_http_https_and_file_addresses_are_opened(string address)
    {
        var (program, output) = Recorder();

        Assert.False(new SystemBrowser(program).Open(address));
        Assert.False(new RecordingBrowser().Open(address));
        // Gives a script started by mistake a moment to write its file before the check that there
        // is none.
        Thread.Sleep(50);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_missing_opener_fails_with_false_instead_of_throwing() =>
        Assert.False(new SystemBrowser(Path.Combine(dir, "no-such-opener")).Open("https://127.0.0.1/"));

    [Fact]
    public void The_recording_browser_keeps_what_it_opened()
    {
        var b = new RecordingBrowser();
        b.Open("http://127.0.0.1/reo");
        Assert.Equal(["http://127.0.0.1/reo"], b.Opened);
    }

    [Fact]
    public void Never_sleep_without_a_window_is_kept_and_reported()
    {
        var display = new DesktopDisplay();
        display.ScreenSleep = ScreenSleep.NeverSleep;

        Assert.Equal(ScreenSleep.NeverSleep, display.ScreenSleep);
        // With no window to act for, the setting is stored and reads back, but LastAction says it
        // was only kept.
        Assert.StartsWith("kept:", display.LastAction);

        display.ScreenSleep = ScreenSleep.SystemSetting;
        Assert.Equal(ScreenSleep.SystemSetting, display.ScreenSleep);
    }

    [Fact]
    public void Never_sleep_with_a_window_suspends_the_screensaver_for_it_and_the_system_setting_resumes_it()
    {
        var (program, output) = Recorder();
        // The window number comes from a callback and reaches the tool in hexadecimal, after the
        // word suspend or resume.
        var display = new DesktopDisplay(() => 0x2a00007, program);

        display.ScreenSleep = ScreenSleep.NeverSleep;
        Assert.Equal("applied: " + program + " suspend 0x2a00007", display.LastAction);
        Assert.Equal(["suspend", "0x2a00007"], ReadWhenWritten(output));

        // The reader returns as soon as the file exists, so the old one must go or the suspend
        // arguments would be read again.
        File.Delete(output);
        display.ScreenSleep = ScreenSleep.SystemSetting;
        Assert.Equal(["resume", "0x2a00007"], ReadWhenWritten(output));
    }

    [Fact]
    public void Without_the_tool_never_sleep_is_kept()
    {
        // Here there is a window but the program cannot be started, which must end the same way as
        // having no window.
        var display = new DesktopDisplay(() => 0x2a00007, Path.Combine(dir, "no-such-tool"));
        display.ScreenSleep = ScreenSleep.NeverSleep;

        Assert.Equal(ScreenSleep.NeverSleep, display.ScreenSleep);
        Assert.StartsWith("kept:", display.LastAction);
    }
}
