using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;
using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.screens.shelf;

/// <summary>One cell's handlers: its option button, its highlight and its option object, and the build they belong to.</summary>
public sealed class ShelfCellContext(ShelfBuildContext build, Button optionButton, SceneObject highlight, SceneObject option)
{
    /// <summary>The option button.</summary>
    public Button OptionButton { get; } = optionButton;

    /// <summary>The highlight object ("backgroundImg").</summary>
    public SceneObject Highlight { get; } = highlight;

    /// <summary>The option object ("buttonOptions").</summary>
    public SceneObject Option { get; } = option;

    private ObjectID? Identity => Option.GetComponent<ObjectID>();

    /// <summary>Option tap: download, or select / enter the camera for a downloaded book.</summary>
    public void OnOption()
    {
        if (Identity is { } id)
        {
            build.Screen.UpdateDatabaseThenDownload(id.objID, id.currentObj, false);
        }
    }

    /// <summary>Update tap.</summary>
    public void OnUpdate()
    {
        if (Identity is { } id)
        {
            build.Screen.UpdateDatabaseThenDownload(id.objID, id.currentObj, true);
        }
    }

    /// <summary>Cover tap: select the book, or enter the camera when it is the selected one.</summary>
    public void OnCover()
    {
        build.Screen.sceneLoadingPanel?.SetActive(false);
        var highlightImage = Highlight.GetComponent<Image>();
        if (highlightImage is { Enabled: true })
        {
            build.Screen.MoveToCameraScreen();
            return;
        }

        build.Screen.deselectAllBook();
        var objID = Identity?.objID ?? "";
        foreach (var b in build.Db.getBookExist(objID))
        {
            SELECTED_BOOK = b;
        }

        build.Screen.Stage.Services.Settings.SetString(SELECTED_BOOKID_KEY, objID);
        if (highlightImage is not null)
        {
            highlightImage.Enabled = true;
        }

        if (Option.GetComponent<Image>() is { } optionImage)
        {
            optionImage.Color = UI_COLOR_CONTRAST;
        }

        if (ShelfCell.LabelOf(Option) is { } label)
        {
            label.Color = ShelfCell.SelectedLabel;
            label.Content = label.Content == pagelumeMessages.SELECTBOOK_TEXT
                ? pagelumeMessages.EnterCAMERA_TEXT
                : SELECTED_BOOK.download_size ?? "";
        }
    }
}
