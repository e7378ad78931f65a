namespace Pagelume.App.run;

/// <summary>
/// How this installation runs: where the catalogue is, how the network is probed, which camera the
/// camera screen films with and which microphone practice records from. The desktop program makes
/// one from its command line and settings file; tests and benchmarks make their own.
/// </summary>
public sealed record AppOptions
{
    /// <summary>The catalogue address when none is given: the bundled sample catalogue's port.</summary>
    public const string DefaultCatalogue = "http://127.0.0.1:5080";

    /// <summary>Time-out used when <see cref="ProbeTimeoutSeconds"/> holds no usable value.</summary>
    public const double DefaultProbeTimeoutSeconds = 5;

    /// <summary>The catalogue server's base address, without the api path.</summary>
    public string CatalogueBaseAddress { get; init; } = DefaultCatalogue;

    /// <summary>The page the reachability probe fetches; null for the catalogue base address + "/".</summary>
    public string? Probe { get; init; }

    /// <summary>
    /// How long the probe may take. The probe may run on the main thread, where the window does not
    /// redraw meanwhile, so it must not wait for the HTTP client's own give-up.
    /// </summary>
    public double ProbeTimeoutSeconds { get; init; } = DefaultProbeTimeoutSeconds;

    /// <summary>The language's web site; null for the root of the catalogue server's host.</summary>
    public string? LanguageSite { get; init; }

    /// <summary>The interface language's code ("en", "mi"), or null to use the shelf's stored choice.</summary>
    public string? UiLanguage { get; init; }

    /// <summary>Folder of the interface text tables; null for the program's own "ui-text" folder.</summary>
    public string? UiTextFolder { get; init; }

    /// <summary>Where "Save to a file" writes book files; null for "Pagelume books" in the home folder.</summary>
    public string? BookFileFolder { get; init; }

    /// <summary>Folders searched for book files before the usual ones (a teacher's share, a test's folder).</summary>
    public IReadOnlyList<string> BookFileSearch { get; init; } = [];

    /// <summary>Where progress exports go; null for Documents/Pagelume (the home folder's Pagelume when there is no Documents folder).</summary>
    public string? ProgressFolder { get; init; }

    /// <summary>The camera screen's camera.</summary>
    public CameraOptions Camera { get; init; } = new();

    /// <summary>Speaking practice's input: "" or "default" for the system's microphone, "none", or a WAV file standing in for one.</summary>
    public string Microphone { get; init; } = "";

    /// <summary>The address the probe fetches.</summary>
    public string ProbeUrl => Probe ?? CatalogueBaseAddress.TrimEnd('/') + "/";

    /// <summary>The language site's address.</summary>
    public string LanguageSiteUrl => LanguageSite ?? HostRootOf(CatalogueBaseAddress);

    /// <summary>The catalogue's book list address.</summary>
    public string BookListUrl => CatalogueBaseAddress.TrimEnd('/') + "/VarnokMediaPlayer/api.php";

    /// <summary>The probe time-out, the default when the value given is not a usable number of seconds.</summary>
    public TimeSpan ProbeTimeout =>
        double.IsFinite(ProbeTimeoutSeconds) && ProbeTimeoutSeconds > 0 && ProbeTimeoutSeconds < int.MaxValue / 1000
            ? TimeSpan.FromSeconds(ProbeTimeoutSeconds)
            : TimeSpan.FromSeconds(DefaultProbeTimeoutSeconds);

    private static string HostRootOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && !u.IsFile
            ? u.GetLeftPart(UriPartial.Authority) + "/"
            : address.TrimEnd('/') + "/";
}
