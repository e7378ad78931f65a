using Pagelume.App.run;
using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>What depends on the language edition: server addresses, the language site, the four interface colours.</summary>
public static class LanguageConstants
{
    // The addresses are the current run's: an installation names its catalogue in its options.
    public static string API_GET_ALL_BOOK => Options.BookListUrl;
    public static string API_GET_BOOK_DETAILS => API_GET_ALL_BOOK + "?book=";
    public static string LANGUAGE_SITE_URL => Options.LanguageSiteUrl;

    public static readonly Color32 UI_COLOR = new(201, 147, 154, 255);
    public static readonly Color32 UI_COLOR_LIGHT = new(210, 167, 160, 255);
    public static readonly Color32 UI_COLOR_DARK = new(202, 180, 170, 255);
    public static readonly Color32 UI_COLOR_CONTRAST = new(241, 231, 64, 255);

    // A tool that reads a constant before any run is set up sees the default installation's.
    private static AppOptions Options => AppRun.HasCurrent ? AppRun.Current.Options : new AppOptions();
}
