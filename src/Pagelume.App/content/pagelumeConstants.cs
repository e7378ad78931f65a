using System.Diagnostics.CodeAnalysis;
using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>
/// The state screens hand to one another (nothing of a screen survives loading another) and the
/// names several parts share. Lives for the process; what must survive a restart goes to stored settings.
/// The first values are written once, in <see cref="Reset"/>.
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

    public static string DATABASE_AR;

    public static books SELECTED_BOOK;
    public static units SELECTED_UNITS;
    public static units PREVIOUS_SELECTED_UNITS;
    public static words SELECTED_WORD;

    public static string FOLDER_BOOK_PREFIX;

    public static string SELECTED_BOOKID_KEY;
    public static string SELECTED_UNITID_KEY;
    public static string BOOK_COUNT;
    public static string IS_USER_FIRST_TIME_ON_CAMERA;

    public static int TOTAL_UNITS;
    public static int CURRENT_UNIT_INDEX;

    public static List<string> WORD_UPDATE_IDS;
    public static List<string> UNIT_UPDATE_IDS;

    public static string SCENE_AUDIOWORD;
    public static string SCENE_ABOUT;
    public static string SCENE_CAMERA;
    public static string SCENE_AUDIOGUIDE;
    public static string SCENE_LEARNERS;
    public static string SCENE_PROGRESS;

    public static bool isFromCameraScene;

    public static int SELECTED_BOOK_DOWNLOADCOUNT;
    public static int SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT;
    public static bool SELECTED_BOOK_IS_DOWNLOAD;

    /// <summary>What the start-up had to refuse or repair, for the shelf to say once (then cleared).</summary>
    public static List<string> STARTUP_NOTICES;

    public static bool isAppStart;
    public static bool isCurrentlyUpdatingData;

    // Explicit so the first use, not an earlier moment, takes the run's language values.
    static pagelumeConstants() => Reset();

    /// <summary>
    /// Every field to its first value, the language copies taken from <see cref="LanguageConstants"/>
    /// for the current run. The host calls it at start; a test calls it to begin where a new process would.
    /// </summary>
    [MemberNotNull(nameof(API_GET_ALL_BOOK), nameof(API_GET_BOOK_DETAILS), nameof(LANGUAGE_SITE_URL), nameof(DATABASE_AR),
        nameof(SELECTED_BOOK), nameof(SELECTED_UNITS), nameof(PREVIOUS_SELECTED_UNITS), nameof(SELECTED_WORD),
        nameof(FOLDER_BOOK_PREFIX), nameof(SELECTED_BOOKID_KEY), nameof(SELECTED_UNITID_KEY), nameof(BOOK_COUNT),
        nameof(IS_USER_FIRST_TIME_ON_CAMERA), nameof(WORD_UPDATE_IDS), nameof(UNIT_UPDATE_IDS), nameof(SCENE_AUDIOWORD),
        nameof(SCENE_ABOUT), nameof(SCENE_CAMERA), nameof(SCENE_AUDIOGUIDE), nameof(SCENE_LEARNERS), nameof(SCENE_PROGRESS),
        nameof(STARTUP_NOTICES))]
    public static void Reset()
    {
        API_GET_ALL_BOOK = LanguageConstants.API_GET_ALL_BOOK;
        API_GET_BOOK_DETAILS = LanguageConstants.API_GET_BOOK_DETAILS;
        LANGUAGE_SITE_URL = LanguageConstants.LANGUAGE_SITE_URL;
        UI_COLOR = LanguageConstants.UI_COLOR;
        UI_COLOR_LIGHT = LanguageConstants.UI_COLOR_LIGHT;
        UI_COLOR_DARK = LanguageConstants.UI_COLOR_DARK;
        UI_COLOR_CONTRAST = LanguageConstants.UI_COLOR_CONTRAST;
        DATABASE_AR = "pagelumeDatabase.db";
        SELECTED_BOOK = new();
        SELECTED_UNITS = new();
        PREVIOUS_SELECTED_UNITS = new();
        SELECTED_WORD = new();
        FOLDER_BOOK_PREFIX = "Pagelume_";
        SELECTED_BOOKID_KEY = "AR-SelectedBookIdKey";
        SELECTED_UNITID_KEY = "AR-SelectedUnitIdKey";
        BOOK_COUNT = "Number_Of_Pagelume";
        IS_USER_FIRST_TIME_ON_CAMERA = "IsUserFirstTimeOnCamera";
        TOTAL_UNITS = 0;
        CURRENT_UNIT_INDEX = -1;
        WORD_UPDATE_IDS = [];
        UNIT_UPDATE_IDS = [];
        SCENE_AUDIOWORD = "AudioWordsScene";
        SCENE_ABOUT = "AboutScene";
        SCENE_CAMERA = "CameraScene";
        SCENE_AUDIOGUIDE = "AudioGuideScene";
        SCENE_LEARNERS = "LearnersScene";
        SCENE_PROGRESS = "ProgressScene";
        isFromCameraScene = false;
        SELECTED_BOOK_DOWNLOADCOUNT = 0;
        SELECTED_BOOK_DOWNLOADCOMPLETE_COUNT = 0;
        SELECTED_BOOK_IS_DOWNLOAD = false;
        STARTUP_NOTICES = [];
        isAppStart = true;
        isCurrentlyUpdatingData = false;
    }
}
