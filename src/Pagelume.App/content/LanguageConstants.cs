using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>What depends on the language edition: server addresses, the language site, the four interface colours.</summary>
public static class LanguageConstants
{
    public static readonly string API_GET_ALL_BOOK;
    public static readonly string API_GET_BOOK_DETAILS;
    public static readonly string LANGUAGE_SITE_URL;

    public static readonly Color32 UI_COLOR = new(201, 147, 154, 255);
    public static readonly Color32 UI_COLOR_LIGHT = new(210, 167, 160, 255);
    public static readonly Color32 UI_COLOR_DARK = new(202, 180, 170, 255);
    public static readonly Color32 UI_COLOR_CONTRAST = new(241, 231, 64, 255);

    // An explicit static constructor makes the addresses be read at first use, after the
    // desktop program has filled AppConfig, not whenever the runtime chooses.
    static LanguageConstants()
    {
        API_GET_ALL_BOOK = AppConfig.CatalogueBaseAddress.TrimEnd('/') + "/VarnokMediaPlayer/api.php";
        API_GET_BOOK_DETAILS = API_GET_ALL_BOOK + "?book=";
        LANGUAGE_SITE_URL = AppConfig.LanguageSiteUrl;
    }
}
