namespace Pagelume.App.content;

/// <summary>
/// Addresses that differ per installation. The desktop program fills these before the first
/// screen loads; <see cref="LanguageConstants"/> reads them once, at its first use.
/// </summary>
public static class AppConfig
{
    /// <summary>Time-out used when <see cref="ProbeTimeoutSeconds"/> holds no usable value.</summary>
    public const double DefaultProbeTimeoutSeconds = 5;

    private static string? languageSiteUrl;
    private static string? probeUrl;

    /// <summary>The catalogue server's base address, without the api path.</summary>
    public static string CatalogueBaseAddress { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The language's web site; by default the root of the catalogue server's host.</summary>
    public static string LanguageSiteUrl
    {
        get => languageSiteUrl ?? HostRootOf(CatalogueBaseAddress);
        set => languageSiteUrl = value;
    }

    /// <summary>The page the reachability probe fetches; by default the catalogue base address + "/".</summary>
    public static string ProbeUrl
    {
        get => probeUrl ?? CatalogueBaseAddress.TrimEnd('/') + "/";
        set => probeUrl = value;
    }

    /// <summary>
    /// How long the probe may take. The probe runs on the main thread and the window does not
    /// redraw meanwhile, so it must not wait for the HTTP client's own give-up.
    /// </summary>
    public static double ProbeTimeoutSeconds { get; set; } = DefaultProbeTimeoutSeconds;

    /// <summary>The interface language's code ("en", "mi"), or null to use the shelf's stored choice.</summary>
    public static string? UiLanguage { get; set; }

    /// <summary>Puts every value back to its default (tests, and a program that re-reads its settings).</summary>
    public static void Reset()
    {
        CatalogueBaseAddress = "http://127.0.0.1:5080";
        languageSiteUrl = null;
        probeUrl = null;
        ProbeTimeoutSeconds = DefaultProbeTimeoutSeconds;
        UiLanguage = null;
    }

    private static string HostRootOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && !u.IsFile
            ? u.GetLeftPart(UriPartial.Authority) + "/"
            : address.TrimEnd('/') + "/";
}
