using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// The unit list ("AudioGuideScene"): the selected book's units as cells. Choosing one opens its word
/// cards, or returns it to the camera when the list was opened from the camera's unit chooser.
/// </summary>
public sealed class audioGuideManager : Behaviour
{
    /// <summary>Height of one unit cell; cells stack downwards from the top of the list.</summary>
    public const float CellHeight = 160;

    /// <summary>Width of one unit cell.</summary>
    public const float CellWidth = 783;

    public Button buttonAbout = null!;
    public Button buttonCamera = null!;
    public Button buttonAudioGuide = null!;
    public Image cameraImage = null!;
    public Image audioImage = null!;
    public Picture cameraHighted = null!;
    public Picture cameraNormal = null!;
    public Picture audioHighted = null!;
    public Picture audioNormal = null!;
    public SceneObject sceneLoadingPanel = null!;
    public Text sceneLoadingText = null!;
    public SceneObject unitCellTemplate = null!;
    public SceneObject unitListContent = null!;
    public Text objBookName = null!;
    public Image scrollHandle = null!;
    public Image topHeader = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        buttonAbout.OnClick.AddListener(HandleAboutClick);
        buttonCamera.OnClick.AddListener(HandleCameraClick);

        scrollHandle.Color = pagelumeConstants.UI_COLOR;
        topHeader.Color = pagelumeConstants.UI_COLOR_LIGHT;

        showUnitListing();
        if (columns > 1)
        {
            PlaceCells();
        }

        if (pagelumeConstants.isFromCameraScene)
        {
            cameraImage.Picture = cameraHighted;
            cameraImage.Color = pagelumeConstants.UI_COLOR;
            audioImage.Picture = audioNormal;
        }
        else
        {
            audioImage.Color = pagelumeConstants.UI_COLOR;
        }
    }

    /// <summary>Fills the list with one cell per unit of the selected book.</summary>
    public void showUnitListing()
    {
        objBookName.Content = pagelumeConstants.SELECTED_BOOK.name ?? "";

        List<units> rows;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            rows = service.GetUnitsByBookId(pagelumeConstants.SELECTED_BOOK.id);
        }

        pagelumeConstants.TOTAL_UNITS = rows.Count;
        var content = unitListContent.GetComponent<RectTransform>()!;
        for (var k = 0; k < rows.Count; k++)
        {
            var unit = rows[k];
            var cell = SceneObject.Instantiate(unitCellTemplate, unitListContent);
            cell.SetActive(true);
            var rect = cell.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(0, -CellHeight * k);
            rect.Size = new Vector2(CellWidth, CellHeight);
            cell.Transform.LocalScale = Vector3.One;
            content.Size = new Vector2(0, CellHeight * (k + 1));

            var tap = cell.FindChild("btnCellTap")!;
            var number = cell.FindChild("txtUnitNumber")!.GetComponent<Text>()!;
            var native = cell.FindChild("txtNativeText")!.GetComponent<Text>()!;
            var english = cell.FindChild("txtEnglishText")!.GetComponent<Text>()!;
            var line = cell.FindChild("imgSeperatorLine")!.GetComponent<Image>()!;

            var id = tap.GetComponent<ObjectID>()!;
            id.objID = unit.id ?? "";
            id.currentObj = cell;
            number.Content = unit.num ?? "";
            number.Color = pagelumeConstants.UI_COLOR_DARK;
            native.Content = unit.la_name ?? "";
            native.Color = pagelumeConstants.UI_COLOR_DARK;
            english.Content = unit.eng_name ?? "";
            line.Color = pagelumeConstants.UI_COLOR_LIGHT;

            var button = tap.GetComponent<Button>()!;
            button.OnClick.AddListener(() => openWordsSceneWithSelectedUnit(id.objID));
        }
    }

    /// <summary>Makes <paramref name="id"/> the current unit and opens its word cards, or goes back to the camera with it.</summary>
    public void openWordsSceneWithSelectedUnit(string id)
    {
        Services.Settings.SetString(pagelumeConstants.SELECTED_UNITID_KEY, id);
        pagelumeConstants.CURRENT_UNIT_INDEX = int.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture);

        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            foreach (var unit in service.getUnitExist(id, pagelumeConstants.SELECTED_BOOK.id))
            {
                pagelumeConstants.SELECTED_UNITS = unit;
            }
        }

        if (pagelumeConstants.isFromCameraScene)
        {
            pagelumeConstants.isFromCameraScene = false;
            Stage.LoadScreen(pagelumeConstants.SCENE_CAMERA);
        }
        else
        {
            Stage.LoadScreen(pagelumeConstants.SCENE_AUDIOWORD);
        }
    }

    /// <summary>The camera tab: opens the camera for a downloaded book, else says what is missing.</summary>
    public void HandleCameraClick()
    {
        if (Services.Settings.GetString(pagelumeConstants.SELECTED_BOOKID_KEY) == "")
        {
            ShowMessage(pagelumeMessages.MESSAGE_SELECT_BOOK);
        }
        else if (pagelumeConstants.SELECTED_BOOK.isDownloadedAllData == "1")
        {
            pagelumeConstants.isFromCameraScene = false;
            ShowMessage("Loading...");
            Stage.LoadScreen(pagelumeConstants.SCENE_CAMERA);
        }
        else
        {
            ShowMessage(pagelumeMessages.MESSAGE_NO_DATA);
        }
    }

    /// <summary>Width of a unit cell when the cells stand in two columns (a wide window).</summary>
    public const float GridCellWidth = 700;

    /// <summary>Room between two columns of cells.</summary>
    public const float GridGap = 24;

    private int columns = 1;

    /// <summary>
    /// Columns the cells stand in: 1 as listed (the cell's place and size as above), 2 in a wide
    /// window (the k-th cell in row k / 2, column k % 2). Setting it places the cells again.
    /// </summary>
    public int Columns
    {
        get => columns;
        set
        {
            columns = Math.Max(1, value);
            PlaceCells();
        }
    }

    /// <summary>Back: to the camera when the list was opened to choose its unit, else to the shelf.</summary>
    public void HandleBackClick()
    {
        if (pagelumeConstants.isFromCameraScene)
        {
            pagelumeConstants.isFromCameraScene = false;
            Stage.LoadScreen(pagelumeConstants.SCENE_CAMERA);
        }
        else
        {
            HandleAboutClick();
        }
    }

    /// <summary>The shelf tab.</summary>
    public void HandleAboutClick()
    {
        pagelumeConstants.isFromCameraScene = false;
        Stage.LoadScreen(pagelumeConstants.SCENE_ABOUT);
    }

    /// <summary>The audio-guide tab: back to the word cards of the current unit, when there is one.</summary>
    public void HandleAudioClick()
    {
        pagelumeConstants.isFromCameraScene = false;
        cameraImage.Picture = cameraNormal;
        audioImage.Picture = audioHighted;
        audioImage.Color = pagelumeConstants.UI_COLOR;
        if (pagelumeConstants.SELECTED_UNITS.id is not null)
        {
            Stage.LoadScreen(pagelumeConstants.SCENE_AUDIOWORD);
        }
    }

    private void PlaceCells()
    {
        if (unitListContent is null)
        {
            return;
        }

        var cells = unitListContent.Children.Where(c => !c.IsDestroyPending && !c.IsDestroyed).ToList();
        var width = columns == 1 ? CellWidth : GridCellWidth;
        for (var k = 0; k < cells.Count; k++)
        {
            var rect = cells[k].GetComponent<RectTransform>()!;
            var column = k % columns;
            var x = columns == 1 ? 0 : (column - ((columns - 1) / 2f)) * (width + GridGap);
            rect.AnchoredPosition = new Vector2(x, -CellHeight * (k / columns));
            rect.Size = new Vector2(width, CellHeight);
        }

        if (cells.Count > 0)
        {
            unitListContent.GetComponent<RectTransform>()!.Size = new Vector2(0, CellHeight * (((cells.Count - 1) / columns) + 1));
        }
    }

    private void ShowMessage(string text)
    {
        sceneLoadingText.Content = text;
        sceneLoadingPanel.SetActive(true);
    }
}
