/*
 * Sets up the camera screen and keeps its header, the stored unit choice and the loaded targets in
 * step. OnCreate restores the book and unit from the settings, then schedules the dataset loading
 * and the first unit switch. StepUnit moves through allUnits, and both routes end in
 * setCameraTopHeaderInformation_LoadSelectedUnit, which starts a dataset switch only when the unit
 * differs from selectedUnit. The current book and unit live in pagelumeConstants, which the
 * dataset loading and the other screens' navigation also use.
 */
using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Audio;
using Pagelume.Engine.Platform.Images;
using Pagelume.Engine.UI;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// The camera screen: the header of the current unit, stepping between units, the ways out, the
/// info picture, the warning panel and the loading indicator. Its target datasets and word taps
/// are in the other parts of this class.
/// </summary>
public sealed partial class cameraManager : Behaviour
{
    /// <summary>
    /// Template copied under each target of the selected unit to make its word object. When it is
    /// null, targets are still tracked but get no word to tap.
    /// </summary>
    public SceneObject? augmentationObject;
    public Button? btnAudioGuide_;
    public Button? btnAboutScene_;
    public Button? btnCameraScene_;
    public Button? btnWarning_;
    public SceneObject? WarningPanel_;
    public Text? txtUnitNumber;
    public Text? txtUnitLa;
    public Text? txtUnitEngWord;
    public Image? topHeader;
    public AudioPlayer? objAudioPlay;
    public SceneObject? infoImagePanel;
    public Image? infoImage;
    public SceneObject? loadingObj;
    public Image? loadingImageObj;
    /// <summary>
    /// Empty means there is no info picture to show, and showCameraInfo then returns at once.
    /// </summary>
    public string infoImagePath = "";

    public bool isSelectedUnitOnLoad;
    /// <summary>
    /// Units of the selected book, filled by initializeTrackerConfiguration. Until that has run the
    /// list is empty and the next and previous buttons do nothing.
    /// </summary>
    public List<units> allUnits = [];
    /// <summary>
    /// The unit whose targets are loaded or being loaded, as opposed to
    /// pagelumeConstants.SELECTED_UNITS, the one chosen. It starts without an id, so the first
    /// chosen unit counts as a change.
    /// </summary>
    public units selectedUnit = new();

    protected override void OnCreate()
    {
        SetHeaderTexts("", "", "");

        if (txtUnitNumber is not null)
        {
            txtUnitNumber.Color = pagelumeConstants.UI_COLOR;
        }

        if (btnCameraScene_?.Graphic is { } cameraTab)
        {
            cameraTab.Color = pagelumeConstants.UI_COLOR;
        }

        if (topHeader is not null)
        {
            topHeader.Color = pagelumeConstants.UI_COLOR_LIGHT;
        }

        btnAudioGuide_?.OnClick.AddListener(HandleLoadAudioGuide);
        btnAboutScene_?.OnClick.AddListener(HandleLoadAbout);
        btnWarning_?.OnClick.AddListener(WarningCloseClick);

        Invoke(nameof(initializeTrackerConfiguration), 0);

        using var service = new DataService(pagelumeConstants.DATABASE_AR);
        isSelectedUnitOnLoad = false;
        // A failure while restoring the choice is logged and the screen still opens; if no unit
        // had been found by then, the header is blanked below.
        try
        {
            var bookId = Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY);
            var unitId = Services.Settings.GetString(pagelumeConstants.SELECTED_UNITID_KEY);
            var unitRows = service.getUnitExist(unitId, bookId);
            var bookRows = service.getBookExist(bookId);

            foreach (var book in bookRows)
            {
                // When no row matches the stored id, the book that was selected before stays
                // selected.
                pagelumeConstants.SELECTED_BOOK = book;
            }

            if (unitRows.Count > 0)
            {
                foreach (var unit in unitRows)
                {
                    pagelumeConstants.SELECTED_UNITS = unit;
                    isSelectedUnitOnLoad = true;
                    ShowUnitInHeader(unit);
                    // The header shows the unit right away, while its targets follow a second
                    // later through the same method that stepping uses.
                    Invoke(nameof(setCameraTopHeaderInformation_LoadSelectedUnit), 1);
                }
            }
            else
            {
                SetHeaderTexts("", "", "");
            }

            infoImagePath = "";
            var info = pagelumeConstants.SELECTED_BOOK.info;
            if (info != "")
            {
                var file = fileNameExtractor.GetFileName(info!);
                // The name comes from book data and becomes part of a path, so both it and the
                // book's folder must be single path segments. Otherwise infoImagePath stays empty.
                if (ContentFiles.IsSafeSegment(file) && ContentFiles.IsSafeSegment(ContentFiles.BookFolderName(pagelumeConstants.SELECTED_BOOK.id)))
                {
                    infoImagePath = BookFolderPath(pagelumeConstants.SELECTED_BOOK.id) + "/" + file;
                }
            }
        }
        catch (Exception e)
        {
            DebugLog.Write("Exception : " + e.Message);
        }

        if (!isSelectedUnitOnLoad)
        {
            SetHeaderTexts("", "", "");
        }

        Invoke(nameof(initializeTrackerConfiguration), 1);

        // Has to come after infoImagePath is set. The flag is stored before showing, so the
        // picture opens by itself on the first visit only, even if no file was there to show.
        if (Services.Settings.GetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA) == 0)
        {
            Services.Settings.SetInt(pagelumeConstants.IS_USER_FIRST_TIME_ON_CAMERA, 1);
            showCameraInfo();
        }
    }

    /// <summary>Shows the book's info picture, fitted into the info image, when the file is there.</summary>
    public void showCameraInfo()
    {
        if (infoImagePath == "" || !File.Exists(infoImagePath))
        {
            return;
        }

        infoImagePanel?.SetActive(true);
        var picture = PictureCodec.Decode(File.ReadAllBytes(infoImagePath), Path.GetFileName(infoImagePath));
        if (picture is null || infoImage?.RectTransform is not { } rect)
        {
            return;
        }

        // In a 300 × 400 image, a 600 × 800 picture becomes 300 × 400 and an 800 × 600 one becomes
        // 300 × 225.
        var size = FitInfoPicture(picture.Width, picture.Height, rect.Rect.Width, rect.Rect.Height);
        // Adds only the difference between wanted and present size, so whatever offset SizeDelta
        // already holds is kept. Going from 400 to 300 wide lowers its X by 100.
        rect.SizeDelta += size - new Vector2(rect.Rect.Width, rect.Rect.Height);
        infoImage.Picture = picture;
    }

    /// <summary>The size that fits a W × H picture to an image of size (w0, h0): the full height for a tall one, the full width otherwise.</summary>
    public static Vector2 FitInfoPicture(int width, int height, float w0, float h0) =>
        width < height
            ? new Vector2((float)width / height * h0, h0)
            : new Vector2(w0, (float)height / width * w0);

    public void InfoCrossBtnClick() => infoImagePanel?.SetActive(false);

    public void HandleLoadAudioGuide()
    {
        pagelumeConstants.isFromCameraScene = false;
        // With a unit chosen this goes straight to its words; without one the child has to pick a
        // unit first.
        Stage.LoadScreen(pagelumeConstants.SELECTED_UNITS.id is not null
            ? pagelumeConstants.SCENE_AUDIOWORD
            : pagelumeConstants.SCENE_AUDIOGUIDE);
    }

    public void HandleLoadAbout()
    {
        pagelumeConstants.isFromCameraScene = false;
        Stage.LoadScreen(pagelumeConstants.SCENE_ABOUT);
    }

    public void SelectUnitBtnClick()
    {
        pagelumeConstants.isFromCameraScene = true;
        Stage.LoadScreen(pagelumeConstants.SCENE_AUDIOGUIDE);
    }

    public void NextBtnClick()
    {
        try
        {
            StepUnit(+1);
        }
        catch (Exception e)
        {
            DebugLog.Write("Camera AR Next : " + e.Message);
        }
    }

    public void PreviousBtnClick()
    {
        try
        {
            StepUnit(-1);
        }
        catch (Exception e)
        {
            DebugLog.Write("Camera AR Previous : " + e.Message);
        }
    }

    /// <summary>Stores and shows the current unit and, when it is not the loaded one, switches the targets to it.</summary>
    public void setCameraTopHeaderInformation_LoadSelectedUnit()
    {
        var current = pagelumeConstants.SELECTED_UNITS;
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, current.id ?? "");
        ShowUnitInHeader(current);

        if (selectedUnit is not null && !string.IsNullOrEmpty(current.id) && selectedUnit.id != current.id)
        {
            // Set before loading because loadARDatasetWithSelectedUnit reads selectedUnit. It also
            // keeps a repeated call for the same unit from loading the targets again.
            selectedUnit = current;
            DebugLog.Write("Selected unit : " + current.id + " " + current.la_name);
            try
            {
                loadARDatasetWithSelectedUnit();
            }
            catch (Exception e)
            {
                DebugLog.Write("Load Unit Dataset Exception :" + e.Message);
            }
        }
    }

    /// <summary>
    /// Called at the end of loadDataSet_, to take away the indicator that
    /// loadARDatasetWithSelectedUnit showed.
    /// </summary>
    public void LoadingStop() => loadingObj?.SetActive(false);

    private void WarningCloseClick() => WarningPanel_?.SetActive(false);

    private void StepUnit(int direction)
    {
        // Gives -1 when no unit is chosen or the chosen one is not in the list, and then there is
        // nothing to step from.
        var i = allUnits.FindIndex(u => u.id == pagelumeConstants.SELECTED_UNITS.id);
        if (i < 0)
        {
            return;
        }

        var next = i + direction;
        // Stepping stops at both ends and does not wrap: with five units, going forward from index
        // 4 gives 5 and changes nothing.
        if (next < 0 || next >= allUnits.Count)
        {
            return;
        }

        // Must be saved before SELECTED_UNITS is overwritten. The delayed loadDataSet_ uses it to
        // make the book dataset of the unit just left active again.
        pagelumeConstants.PREVIOUS_SELECTED_UNITS = pagelumeConstants.SELECTED_UNITS;
        pagelumeConstants.SELECTED_UNITS = allUnits[next];
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, allUnits[next].id ?? "");
        setCameraTopHeaderInformation_LoadSelectedUnit();
    }

    /// <summary>
    /// The main line joins number and name, so number "3" gives "3. " followed by the name. Missing
    /// parts show as empty text.
    /// </summary>
    private void ShowUnitInHeader(units unit) =>
        SetHeaderTexts(unit.num + ". " + unit.la_name, unit.num ?? "", unit.eng_name ?? "");

    private void SetHeaderTexts(string la, string number, string english)
    {
        if (txtUnitLa is not null)
        {
            txtUnitLa.Content = la;
        }

        if (txtUnitNumber is not null)
        {
            txtUnitNumber.Content = number;
        }

        if (txtUnitEngWord is not null)
        {
            txtUnitEngWord.Content = english;
        }
    }

    private static string BookFolderPath(string? bookId) =>
        ContentFiles.ContentRoot + "/" + pagelumeConstants.FOLDER_BOOK_PREFIX + bookId;
}
