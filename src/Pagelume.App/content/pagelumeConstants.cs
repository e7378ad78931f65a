using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>
/// The state screens hand to one another (nothing of a screen survives loading another) and the
/// names several parts share. Lives for the process; what must survive a restart goes to stored settings.
/// </summary>
public static class pagelumeConstants
{
    /// <summary>Kind of a downloadable content file.</summary>
    public enum ARFileType
    {
        image = 0,
        audio = 1,
        dat = 2,
        xml = 3,
    }

    public static string API_GET_ALL_BOOK;
    public static string API_GET_BOOK_DETAILS;
    public static string LANGUAGE_SITE_URL;

    public static Color32 UI_COLOR;
    public static Color32 UI_COLOR_LIGHT;
    public static Color32 UI_COLOR_DARK;
    public static Color32 UI_COLOR_CONTRAST;

    public static string DATABASE_AR = "pagelumeDatabase.db";

    public static books SELECTED_BOOK = new();
    public static units SELECTED_UNITS = new();
    public static units PREVIOUS_SELECTED_UNITS = new();
    public static words SELECTED_WORD = new();

    public static string FOLDER_BOOK_PREFIX = "Pagelume_";

    public static string SELECTED_BOOKID_KEY = "AR-SelectedBookIdKey";
    public static string SELECTED_UNITID_KEY = "AR-SelectedUnitIdKey";
    public static string BOOK_COUNT = "Number_Of_Pagelume";
    public static string IS_USER_FIRST_TIME_ON_CAMERA = "IsUserFirstTimeOnCamera";

    public static int TOTAL_UNITS;
    public static int CURRENT_UNIT_INDEX = -1;

    public static List<string> WORD_UPDATE_IDS = [];
    public static List<string> UNIT_UPDATE_IDS = [];

    public static string SCENE_AUDIOWORD = "AudioWordsScene";
    public static string SCENE_ABOUT = "AboutScene";
    public static string SCENE_CAMERA = "CameraScene";
    public static string SCENE_AUDIOGUIDE = "AudioGuideScene";
    public static string SCENE_LEARNERS = "LearnersScene";
    public static string SCENE_PROGRESS = "ProgressScene";

    public static bool isFromCameraScene;

    public static int SELECTED_BOOK_DOWNLOADCOUNT;
    public static int SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT;
    public static bool SELECTED_BOOK_IS_DOWNLOAD;

    /// <summary>What the start-up had to refuse or repair, for the shelf to say once (then cleared).</summary>
    public static List<string> STARTUP_NOTICES = [];

    public static bool isAppStart = true;
    public static bool isCurrentlyUpdatingData;

    // Explicit so the language copies are taken at first use, not earlier.
    static pagelumeConstants()
    {
        API_GET_ALL_BOOK = LanguageConstants.API_GET_ALL_BOOK;
        API_GET_BOOK_DETAILS = LanguageConstants.API_GET_BOOK_DETAILS;
        LANGUAGE_SITE_URL = LanguageConstants.LANGUAGE_SITE_URL;
        UI_COLOR = LanguageConstants.UI_COLOR;
        UI_COLOR_LIGHT = LanguageConstants.UI_COLOR_LIGHT;
        UI_COLOR_DARK = LanguageConstants.UI_COLOR_DARK;
        UI_COLOR_CONTRAST = LanguageConstants.UI_COLOR_CONTRAST;
    }
}
