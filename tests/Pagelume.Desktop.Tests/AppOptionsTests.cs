/*
 * Parses argument lists with CommandLine.Parse, passes the result through DesktopApp.AppOptionsOf
 * and checks the options that come out. One test gives each option its own value, so a mix-up
 * between two would show; the other gives only the catalogue address and checks what is derived
 * from it.
 */
using Pagelume.App.run;
using Pagelume.Desktop.Options;

namespace Pagelume.Desktop.Tests;

/// <summary>What the program hands the app's run from its command line.</summary>
public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_the_app_reads_reaches_its_run()
    {
        var o = CommandLine.Parse(
            ["--catalogue", "http://127.0.0.1:7001/cat/", "--probe", "http://127.0.0.1:7002/up", "--language-site", "https://reo.example/",
                "--ui-language", "mi", "--camera", "2", "--record", "/tmp/seen.avi", "--microphone", "none"],
            null);

        var app = DesktopApp.AppOptionsOf(o, sampleCatalogue: null);

        // The trailing slash of the argument is dropped, so the book list path joins on with a
        // single slash.
        Assert.Equal("http://127.0.0.1:7001/cat", app.CatalogueBaseAddress);
        Assert.Equal("http://127.0.0.1:7001/cat/VarnokMediaPlayer/api.php", app.BookListUrl);
        Assert.Equal("http://127.0.0.1:7002/up", app.ProbeUrl);
        Assert.Equal("https://reo.example/", app.LanguageSiteUrl);
        Assert.Equal("mi", app.UiLanguage);
        Assert.Equal("2", app.Camera.Source);
        Assert.False(app.Camera.IsVirtual);
        Assert.Equal("/tmp/seen.avi", app.Camera.RecordPath);
        Assert.Equal("none", app.Microphone);
    }

    [Fact]
    public void Without_options_the_run_probes_and_links_to_the_catalogues_own_host()
    {
        var app = DesktopApp.AppOptionsOf(CommandLine.Parse(["--catalogue", "http://127.0.0.1:7001/cat"], null), sampleCatalogue: null);

        // The probe falls back to the catalogue address with a slash added, the language site to
        // the root of its host, without the /cat path.
        Assert.Equal("http://127.0.0.1:7001/cat/", app.ProbeUrl);
        Assert.Equal("http://127.0.0.1:7001/", app.LanguageSiteUrl);
        Assert.True(app.Camera.IsVirtual);
        Assert.Null(app.UiLanguage);
        Assert.Equal(AppOptions.DefaultProbeTimeoutSeconds, app.ProbeTimeout.TotalSeconds);
    }
}
