using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.shelf;

/// <summary>Names of a book cell's children and how to reach their parts.</summary>
public static class ShelfCell
{
    /// <summary>The highlight behind the cell.</summary>
    public const string Highlight = "backgroundImg";

    /// <summary>The option button.</summary>
    public const string Option = "buttonOptions";

    /// <summary>The cover.</summary>
    public const string Cover = "buttonCoverImage";

    /// <summary>The update button.</summary>
    public const string Update = "updateButton";

    /// <summary>The line under the option button that says whether a download fits on the disk.</summary>
    public const string Fits = "txtFits";

    /// <summary>The name plate.</summary>
    public const string NamePlate = "Image";

    /// <summary>The fixed colour of the option button of the book that is selected when the shelf is built.</summary>
    public static readonly Color32 SelectedAtBuild = new(255, 195, 0, 255);

    /// <summary>Label colour of an idle option button: the shared ink, readable on the light idle face.</summary>
    public static readonly Color32 IdleLabel = Look.Ink;

    /// <summary>Label colour of the selected book's option button: the shared ink on the yellow face.</summary>
    public static readonly Color32 SelectedLabel = Look.Ink;

    /// <summary>The name of a button's or plate's label.</summary>
    public const string Label = "Text";

    /// <summary>The label among the children of <paramref name="o"/>: the one called "Text", else the first (a shadow is not it).</summary>
    public static Text? LabelOf(SceneObject? o)
    {
        var texts = o?.GetComponentsInChildren<Text>(includeInactive: true);
        return texts?.FirstOrDefault(t => t.SceneObject.Name == Label) ?? texts?.FirstOrDefault();
    }
}
