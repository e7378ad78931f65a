using Pagelume.App.content;

namespace Pagelume.App.Tests.Harness;

/// <summary>The app's static state put back to what a fresh process has, so tests do not see each other's.</summary>
public static class AppState
{
    /// <summary>Every field of the shared app state to its initial value; the server addresses from <see cref="AppConfig"/>.</summary>
    public static void Reset(bool isAppStart = true)
    {
        pagelumeConstants.API_GET_ALL_BOOK = AppConfig.CatalogueBaseAddress.TrimEnd('/') + "/VarnokMediaPlayer/api.php";
        pagelumeConstants.API_GET_BOOK_DETAILS = pagelumeConstants.API_GET_ALL_BOOK + "?book=";
        pagelumeConstants.LANGUAGE_SITE_URL = AppConfig.LanguageSiteUrl;
        pagelumeConstants.UI_COLOR = LanguageConstants.UI_COLOR;
        pagelumeConstants.UI_COLOR_LIGHT = LanguageConstants.UI_COLOR_LIGHT;
        pagelumeConstants.UI_COLOR_DARK = LanguageConstants.UI_COLOR_DARK;
        pagelumeConstants.UI_COLOR_CONTRAST = LanguageConstants.UI_COLOR_CONTRAST;
        pagelumeConstants.SELECTED_BOOK = new books();
        pagelumeConstants.SELECTED_UNITS = new units();
        pagelumeConstants.PREVIOUS_SELECTED_UNITS = new units();
        pagelumeConstants.SELECTED_WORD = new words();
        pagelumeConstants.TOTAL_UNITS = 0;
        pagelumeConstants.CURRENT_UNIT_INDEX = -1;
        pagelumeConstants.WORD_UPDATE_IDS = [];
        pagelumeConstants.UNIT_UPDATE_IDS = [];
        pagelumeConstants.isFromCameraScene = false;
        pagelumeConstants.SELECTED_BOOK_DOWNLOADCOUNT = 0;
        pagelumeConstants.SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT = 0;
        pagelumeConstants.SELECTED_BOOK_IS_DOWNLOAD = false;
        pagelumeConstants.isAppStart = isAppStart;
        pagelumeConstants.STARTUP_NOTICES = [];
        pagelumeConstants.isCurrentlyUpdatingData = false;
        Pagelume.App.screens.common.UiText.Reset();
    }
}
