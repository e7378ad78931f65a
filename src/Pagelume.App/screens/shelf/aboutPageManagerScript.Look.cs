using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>What the shelf shows beyond its cells and panels: the offline mark, the interface language, the language site.</summary>
public sealed partial class aboutPageManagerScript
{
    /// <summary>The small calm mark shown instead of a message while the shelf works offline.</summary>
    public SceneObject? offlineMark;

    /// <summary>The cover of the book being downloaded, on the loading panel.</summary>
    public Image? loadingCover;

    /// <summary>The message panel's button.</summary>
    public Button? messageButton;

    /// <summary>Shows or hides the offline mark.</summary>
    public void ShowOfflineMark(bool offline) => offlineMark?.SetActive(offline);

    /// <summary>Opens the language web site, or says where it is when no browser can open it.</summary>
    public void languageLogoBarClick()
    {
        if (!Services.Browser.Open(LANGUAGE_SITE_URL))
        {
            ShowMessage(UiText.Format("shelf.noBrowser", ("address", LANGUAGE_SITE_URL)));
        }
    }

    /// <summary>Moves to the next interface language, keeps the choice and redraws the shelf in it.</summary>
    public void NextUiLanguage()
    {
        var languages = UiText.Languages;
        if (languages.Count < 2)
        {
            return;
        }

        var at = languages.ToList().FindIndex(l => l.Code == UiText.Language);
        var next = languages[(at + 1) % languages.Count];
        UiText.Use(next.Code);
        Services.Settings.SetString(UiText.SettingKey, next.Code);
        DebugLog.Write("Interface language: " + next.Code);
        Stage.Current.LoadScreen(SCENE_ABOUT);
    }
}
