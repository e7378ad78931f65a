/*
 * Calls OptionParser.Parse directly with an argument array and a settings path, and checks the
 * options it returns or the OptionError it throws. The tests cover precedence between the two
 * sources, the defaults, and the messages for bad arguments and bad settings files. Each test
 * writes its settings into a temp folder of its own, deleted by Dispose.
 */
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop.Tests;

public sealed class OptionParserTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pagelume-opts-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_option_is_read_and_the_command_line_wins_over_the_settings_file()
    {
        var settings = Path.Combine(dir, "settings.json");
        // The catalogue and camera here clash with the arguments below and must lose; window and
        // headless are given only here, so they must come through.
        File.WriteAllText(settings, """{"camera": "2", "window": "800x600", "headless": true, "catalogue": "http://127.0.0.1:9/"}""");

        // Both spellings are exercised: "--name value" as two arguments and "--name=value" as one,
        // as with --probe.
        var o = OptionParser.Parse(
            ["--catalogue", "http://127.0.0.1:5080", "--probe=http://127.0.0.1:5080/", "--language-site", "https://example.org/", "--ui-language", "mi",
             "--data-dir", dir, "--assets-dir", dir, "--camera", "virtual", "--quit-after", "2.5", "--screenshot-dir", dir],
            settings);

        Assert.Equal(new Uri("http://127.0.0.1:5080"), o.Catalogue);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.Probe);
        Assert.Equal(new Uri("https://example.org/"), o.LanguageSite);
        Assert.Equal("mi", o.UiLanguage);
        Assert.Equal(dir, o.DataDir);
        Assert.Equal(dir, o.AssetsDir);
        Assert.Equal("virtual", o.Camera);
        // The file's "800x600" arrives as two numbers, 800 wide and 600 high.
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal(dir, o.ScreenshotDir);
    }

    [Fact]
    public void Defaults_hold_without_arguments_or_settings()
    {
        // The path names a file that was not written, so a missing settings file must be accepted
        // and not raise an error.
        var o = OptionParser.Parse([], Path.Combine(dir, "absent.json"));
        Assert.Null(o.Catalogue);
        Assert.Null(o.UiLanguage);
        Assert.Equal("virtual", o.Camera);
        Assert.False(o.Headless);
        Assert.Equal(0, o.QuitAfter);
    }

    /// <summary>
    /// "100x100" is well formed yet gets the same message as "12x", so the parser also refuses a
    /// size for being too small.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--window 12x", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "--window needs WIDTHxHEIGHT")]
    [InlineData("--catalogue ftp://host/", "--catalogue needs an http:// or https:// address")]
    [InlineData("--quit-after -1", "--quit-after needs a positive number")]
    [InlineData("--camera /no/such/file.mp4", "--camera: '/no/such/file.mp4' is neither")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--headless=maybe", "--headless takes no value")]
    [InlineData("--ui-language xx", "--ui-language must be one of en, mi")]
    public void A_bad_command_line_says_what_is_wrong(string line, string message)
    {
        // The row is cut at spaces, so "--window 12x" becomes an option and its value, while
        // "--data-dir" alone has no value to take.
        var e = Assert.Throws<OptionError>(() => OptionParser.Parse(line.Split(' '), null));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three different failures: valid JSON with a key the parser does not know, valid JSON that is
    /// not an object, and JSON cut off midway.
    /// </summary>
    [Theory]
    [InlineData("{\"colour\": \"red\"}", "unknown key 'colour'")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{\"camera\": ", "cannot be read")]
    public void A_bad_settings_file_says_what_is_wrong(string json, string message)
    {
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, json);
        var e = Assert.Throws<OptionError>(() => OptionParser.Parse([], settings));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
