using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The camera screen's ways about beyond its header: Esc closes a panel, else goes back to the shelf;
/// the "i" control opens the book's info picture again; a unit chosen with previous, next or the unit
/// list turns the virtual camera to that unit's page, and when a page in view takes the choice back,
/// a notice says that the page in view is shown.
/// </summary>
public sealed class CameraNavigation : Behaviour
{
    /// <summary>Seconds after a choice in which the page in view taking over is announced.</summary>
    public const double ChoiceSeconds = 8;

    /// <summary>Seconds the notice stays.</summary>
    public const double NoticeSeconds = 3.5;

    /// <summary>Seconds the virtual camera's desk stays empty while it turns to a chosen page.</summary>
    public const double TurnSeconds = 0.3;

    public cameraManager? Manager;
    public ArSession? Session;
    public SceneObject? InfoButton;
    public SceneObject? NoticePanel;
    public Text? NoticeText;

    /// <summary>Whether the screen was arranged for a wide window.</summary>
    public bool BuiltWide;

    /// <summary>The run's carry-over from one making of the screen to the next.</summary>
    public CameraCarryOver Carried = new();

    private int pageToShow = -1;
    private string? chosenUnit;
    private double chosenAt;
    private double noticeUntil;

    /// <summary>Whether the notice shows.</summary>
    public bool NoticeShown => NoticePanel is { ActiveSelf: true };

    protected override void OnCreate()
    {
        if (Manager is null)
        {
            return;
        }

        // Without an info picture the "i" control would open nothing.
        InfoButton?.SetActive(Manager.infoImagePath != "" && File.Exists(Manager.infoImagePath));

        // Made again for a turned window while the info picture was up: it stays up.
        if (Carried.ReopenInfo)
        {
            Carried.ReopenInfo = false;
            Manager.showCameraInfo();
        }

        // Back from the unit list (or a later visit) with a unit chosen: the virtual camera shows its page.
        if (Manager.isSelectedUnitOnLoad && Session?.Options.StartPage != 0)
        {
            Follow(pagelumeConstants.SELECTED_UNITS);
        }
    }

    /// <summary>After previous or next: the choice is followed by the virtual camera, or watched against the page in view.</summary>
    public void AfterStep() => Follow(pagelumeConstants.SELECTED_UNITS);

    /// <summary>Opens the book's info picture.</summary>
    public void ShowBookInfo() => Manager?.showCameraInfo();

    /// <summary>Esc: closes the info picture or the warning, else leaves for the shelf.</summary>
    public void Back()
    {
        if (Manager is null)
        {
            return;
        }

        if (Manager.infoImagePanel is { ActiveSelf: true })
        {
            Manager.InfoCrossBtnClick();
        }
        else if (Manager.WarningPanel_ is { ActiveSelf: true })
        {
            Manager.WarningPanel_.SetActive(false);
        }
        else
        {
            Manager.HandleLoadAbout();
        }
    }

    protected override void OnUpdate()
    {
        // A window turned from wide to tall (or back) gets the other arrangement: the screen is made again.
        var window = Stage.Input.WindowSize;
        if (window.X > 0 && window.Y > 0 && Look.IsLandscape(window) != BuiltWide)
        {
            BuiltWide = !BuiltWide;
            Carried.ReopenInfo = Manager?.infoImagePanel is { ActiveSelf: true };
            pagelumeConstants.isFromCameraScene = false;
            Stage.LoadScreen(pagelumeConstants.SCENE_CAMERA);
            return;
        }

        var now = Stage.Clock.Time;
        var current = pagelumeConstants.SELECTED_UNITS;
        if (chosenUnit is not null && now - chosenAt < ChoiceSeconds && !string.IsNullOrEmpty(current.id) && current.id != chosenUnit)
        {
            // A page in view named another unit than the one just chosen.
            chosenUnit = null;
            ShowNotice(UiText.Format("camera.pageInView", ("unit", current.num + ". " + current.la_name)));
        }

        if (NoticeShown && now >= noticeUntil)
        {
            NoticePanel!.SetActive(false);
        }
    }

    private void Follow(units unit)
    {
        if (string.IsNullOrEmpty(unit.id))
        {
            return;
        }

        chosenUnit = unit.id;
        chosenAt = Stage.Clock.Time;
        if (Session?.VirtualCamera is not { } v)
        {
            return;
        }

        for (var i = 0; i < v.Pages.Pages.Count; i++)
        {
            if (v.Pages.Pages[i].Name == unit.id && v.ShownPage != i)
            {
                // As a hand turns a page: the old one goes out of view a moment before the new one shows.
                v.Show(-1);
                pageToShow = i;
                Invoke(nameof(ShowChosenPage), TurnSeconds);
                DebugLog.Write("Virtual camera: turning to the page of unit " + unit.id);
                return;
            }
        }
    }

    private void ShowChosenPage()
    {
        if (Session?.VirtualCamera is { } v && pageToShow >= 0)
        {
            v.Show(pageToShow);
        }

        pageToShow = -1;
    }

    private void ShowNotice(string message)
    {
        if (NoticeText is not null)
        {
            NoticeText.Content = message;
        }

        NoticePanel?.SetActive(true);
        noticeUntil = Stage.Clock.Time + NoticeSeconds;
        DebugLog.Write("Camera notice: " + message);
    }
}
