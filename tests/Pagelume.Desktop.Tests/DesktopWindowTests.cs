/*
 * Checks how the window's opening size is chosen and remembered, without opening a window.
 * DesktopWindow.Options combines the parsed command line with the size that RememberedWindowSize
 * keeps in a settings file, and RaylibWindowHost.FitSize works out the size for a given screen.
 * Each test instance has its own temporary settings file, so no remembered size carries over
 * between cases.
 */
using Pagelume.Desktop.Options;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Raylib;

namespace Pagelume.Desktop.Tests;

/// <summary>The window opens at the size asked for, else the one it had last time, else fitted to the screen.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pagelume-window-").FullName;
    private readonly JsonFileSettings settings;

    public DesktopWindowTests()
    {
        settings = new JsonFileSettings(Path.Combine(dir, "settings.json"));
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    // command line, remembered  ->  fitted to the screen, size
    [InlineData("", "", true, 540, 960)]
    [InlineData("", "1400x900", false, 1400, 900)]
    [InlineData("--window 800x600", "1400x900", false, 800, 600)]
    [InlineData("", "12x9000", true, 540, 960)]
    [InlineData("", "wide", true, 540, 960)]
    public void The_size_asked_for_wins_then_the_remembered_one_then_the_screen(string line, string remembered, bool fitted, int width, int height)
    {
        // An empty string stands for a first run: the key is left unset.
        if (remembered != "")
        {
            settings.SetString(RememberedWindowSize.Key, remembered);
        }

        // Splitting an empty line would give one empty argument, so it is replaced by an empty
        // list.
        var options = DesktopWindow.Options(OptionParser.Parse(line == "" ? [] : line.Split(' '), null), settings);

        Assert.Equal(fitted, options.FitScreen);
        Assert.Equal((width, height), (options.Width, options.Height));
        Assert.Equal("Pagelume", options.Title);
        Assert.NotNull(options.Icon);
        Assert.Equal((256, 256), (options.Icon.Width, options.Icon.Height));
    }

    [Fact]
    public void A_size_is_kept_for_the_next_run_and_an_unusable_one_is_not()
    {
        RememberedWindowSize.Write(settings, (1536, 864));
        // A second settings object on the same file shows that the size reached the disk.
        Assert.Equal((1536, 864), RememberedWindowSize.Read(new JsonFileSettings(Path.Combine(dir, "settings.json"))));

        // A width of 150 is refused, and the earlier size stays instead of being cleared.
        RememberedWindowSize.Write(settings, (150, 864));
        Assert.Equal((1536, 864), RememberedWindowSize.Read(settings));
    }

    [Theory]
    [InlineData(1920, 1080, 1536, 864)]
    [InlineData(1280, 1024, 1024, 819)]
    [InlineData(1080, 1920, 864, 648)]
    public void A_fitted_window_takes_four_fifths_of_the_screen_and_is_landscape(int screenWidth, int screenHeight, int width, int height)
    {
        // 1280x1024 gives 1024 by 819.2, cut to 819. On the upright 1080x1920 screen four fifths
        // would be 864x1536, taller than wide, so the height becomes three quarters of the width,
        // 648.
        var size = RaylibWindowHost.FitSize((screenWidth, screenHeight), 0.8f);
        Assert.Equal((width, height), size);
        Assert.True(size.Width > size.Height);
    }

    [Fact]
    public void Verbose_is_off_unless_asked_for()
    {
        Assert.False(OptionParser.Parse([], null).Verbose);
        Assert.True(OptionParser.Parse(["--verbose"], null).Verbose);
        // Zero by zero means that no size was asked for.
        Assert.Equal((0, 0), (OptionParser.Parse([], null).WindowWidth, OptionParser.Parse([], null).WindowHeight));
    }
}
