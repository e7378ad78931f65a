/*
 * Builds one row per unit of the selected book and keeps the row of the current unit highlighted.
 * Cell makes the row layout, and OnCreate copies Template into Content once per unit, so Words,
 * Content and Template must be set before it runs. A tap goes through Choose to Words.ShowUnit and
 * does not touch the highlight. Mark instead compares the shared SELECTED_UNITS.id with the last
 * marked id on each update, so a unit changed elsewhere is followed too.
 */
using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// The book's units beside the word cards in a wide window: one row per unit, the current one marked;
/// a tap shows that unit's cards in place.
/// </summary>
public sealed class SideUnitList : Behaviour
{
    /// <summary>Height of one row.</summary>
    public const float RowHeight = 112;

    /// <summary>Width of one row.</summary>
    public const float RowWidth = 446;

    private readonly List<(string Id, SceneObject Row)> rows = [];
    /// <summary>
    /// Id at the last repaint. It starts null, so while the current id is also null Mark returns
    /// early and the rows keep the template's look.
    /// </summary>
    private string? marked;

    /// <summary>The word-card screen whose unit the rows choose.</summary>
    public wordsManager Words { get; set; } = null!;

    /// <summary>The list's content, which receives the rows.</summary>
    public SceneObject Content { get; set; } = null!;

    /// <summary>The row template.</summary>
    public SceneObject Template { get; set; } = null!;

    /// <summary>The rows, top first, with their unit ids.</summary>
    public IReadOnlyList<(string Id, SceneObject Row)> Rows => rows;

    /// <summary>A row: the unit's number in a badge, its native and English names; the whole row is the press area.</summary>
    public static SceneObject Cell(SceneObject templates)
    {
        var root = Ui.Node("SideUnit", templates);
        root.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(RowWidth, RowHeight));
        var row = root.SceneObject;
        var face = GuideChrome.CardFace(row);
        var tap = Ui.Button(row, "btnSideUnit", color: Color32.Clear);
        tap.GetComponent<RectTransform>()!.Stretch();
        tap.TargetGraphic = face;
        var mark = Ui.Image(row, "Current", Look.SelectedAtBuild);
        // The strip and the texts ignore raycasts so that a press on them reaches the button that
        // covers the row.
        mark.RaycastTarget = false;
        mark.CornerRadius = 6;
        mark.RectTransform!.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -4), new Vector2(12, -12));
        mark.SceneObject.SetActive(false);
        var number = Ui.Text(row, "txtUnitNumber", "", 48, Look.TabIdle, TextAlignment.MiddleCenter);
        number.RaycastTarget = false;
        number.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(76, 76));
        var native = Ui.Text(row, "txtNativeText", "", 38, Look.TabIdle, TextAlignment.MiddleLeft);
        native.Wrap = false;
        native.RaycastTarget = false;
        // The anchors span the row's width, so -124 is relative to it: 446 - 124 = 322 wide,
        // starting at 108 and ending 16 short of the right edge.
        native.RectTransform!.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(108, -10), new Vector2(-124, 46));
        var english = Ui.Text(row, "txtEnglishText", "", 28, GuideLook.CardSubtext, TextAlignment.MiddleLeft);
        english.Wrap = false;
        english.RaycastTarget = false;
        english.RectTransform!.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(108, 12), new Vector2(-124, 36));
        return row;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        List<units> units;
        using (var service = new DataService(pagelumeConstants.DATABASE_AR))
        {
            units = service.GetUnitsByBookId(pagelumeConstants.SELECTED_BOOK.id);
        }

        var content = Content.GetComponent<RectTransform>()!;
        for (var k = 0; k < units.Count; k++)
        {
            var unit = units[k];
            var row = SceneObject.Instantiate(Template, Content);
            row.SetActive(true);
            var rect = row.GetComponent<RectTransform>()!;
            // Rows hang downwards from the top: the third (k = 2) sits at -224.
            rect.AnchoredPosition = new Vector2(0, -RowHeight * k);
            var number = row.FindChild("txtUnitNumber")!.GetComponent<Text>()!;
            number.Content = unit.num ?? "";
            number.Color = pagelumeConstants.UI_COLOR_DARK;
            var native = row.FindChild("txtNativeText")!.GetComponent<Text>()!;
            native.Content = unit.la_name ?? "";
            native.Color = pagelumeConstants.UI_COLOR_DARK;
            row.FindChild("txtEnglishText")!.GetComponent<Text>()!.Content = unit.eng_name ?? "";
            // Declared inside the loop so that each listener captures its own id. A null id
            // becomes "", which Choose logs and ignores.
            var id = unit.id ?? "";
            row.FindChild("btnSideUnit")!.GetComponent<Button>()!.OnClick.AddListener(() => Choose(id));
            rows.Add((id, row));
        }

        // The height covers all the rows, for example 560 for five units and 0 for none.
        content.Size = new Vector2(0, RowHeight * units.Count);
        // Must follow the loop: Mark remembers the id it painted, so rows added later would stay
        // unmarked until the id changes.
        Mark();
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Mark();

    private void Choose(string id)
    {
        // Ids are text in the data but ShowUnit takes a number; one that doesn't parse leaves the
        // shown cards as they are.
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            DebugLog.Write("Unit " + id + " has no number; its cards cannot be shown");
            return;
        }

        Words.ShowUnit(number);
    }

    // Marks the row of the unit whose cards show, when that changed.
    private void Mark()
    {
        var current = pagelumeConstants.SELECTED_UNITS.id;
        if (current == marked)
        {
            return;
        }

        marked = current;
        // Visits all rows, not just the new one, so the previously marked row is reset in the same
        // pass.
        foreach (var (id, row) in rows)
        {
            var isCurrent = id == current;
            row.FindChild("Current")!.SetActive(isCurrent);
            row.FindChild("Face")!.GetComponent<Image>()!.Color = isCurrent ? GuideLook.CardPlaying : GuideLook.Card;
            var glow = row.FindChild("Glow")!;
            glow.SetActive(isCurrent);
            glow.GetComponent<Image>()!.Color = Look.SelectedAtBuild;
        }
    }
}
