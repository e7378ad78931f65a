/*
 * Shows one learner's progress once the adult gate is passed, and exports the progress of all
 * learners. OnCreate hides the body and asks the gate, which leads on to Reveal or Back; Reveal
 * calls Show with the current learner, and the learner chips call Show again with another. Show
 * reads what it needs from the databases, closes them, and then rebuilds chips, rows and chart
 * from LearnerId and Report, so those two must be set first. The public fields are filled by
 * ProgressSceneLayout, and the drawing methods skip a part that is null.
 */
using System.Globalization;
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The grown-ups' view of progress, behind the gate: a learner's words heard and found per book and
/// unit out of the unit's words, the "Find it" games done, a chart of the last four weeks, and an
/// export of everything to a CSV file. Back or Esc returns to the shelf.
/// </summary>
public sealed class ProgressScreen : UiBehaviour
{
    /// <summary>Days the chart covers.</summary>
    public const int ChartDays = 28;

    /// <summary>Height of a unit's row in the list.</summary>
    public const float RowHeight = 132;

    public WindowShape? Shape;
    public AdultGate? Gate;
    /// <summary>
    /// Holds all of the screen except the background, header, back button and gate, so one switch
    /// hides every number.
    /// </summary>
    public SceneObject? Body;

    /// <summary>The run whose export folder is used; set when the screen is built.</summary>
    public AppRun Run = null!;

    public Text? TitleText;
    public Text? TotalsText;
    public Image? Chart;
    public Text? ChartTopText;
    public Text? ChartFromText;
    /// <summary>
    /// Content of the sideways scroll view; BuildChips sets its width, which decides how far it
    /// scrolls.
    /// </summary>
    public RectTransform? LearnerRow;
    public RectTransform? ListContent;
    /// <summary>
    /// Carries the export hint until Say replaces it.
    /// </summary>
    public Text? ExportText;

    /// <summary>
    /// One parent for all list rows, and one below for all chips, so a rebuild drops the old set by
    /// destroying a single object.
    /// </summary>
    private SceneObject? rows;
    private SceneObject? chips;

    /// <summary>Whose progress shows.</summary>
    public int LearnerId { get; private set; }

    /// <summary>The report shown.</summary>
    public IReadOnlyList<BookReport> Report { get; private set; } = [];

    /// <summary>The last file written by <see cref="Export"/>.</summary>
    public string? ExportedTo { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // Hidden before the gate asks, so no progress can be seen behind it; Reveal turns it on
        // again.
        Body?.SetActive(false);
        Gate?.Ask(null, Reveal, Back);
    }

    /// <summary>Shows the screen once the gate is passed, on the current learner.</summary>
    public void Reveal()
    {
        Body?.SetActive(true);
        // Opened just to find the current learner. Show opens the store again for itself, because
        // the chips call it directly.
        using var store = Learners.Open();
        Show(Learners.Current(Services.Settings, store).Id);
    }

    /// <summary>Shows the progress of the learner of <paramref name="learnerId"/>.</summary>
    public void Show(int learnerId)
    {
        // Set before anything is drawn, since BuildChips compares against it to colour the chosen
        // chip.
        LearnerId = learnerId;
        List<Learner> learners;
        List<DayProgress> days;
        // The results are gathered into lists inside this block, so both databases are closed
        // before any drawing starts.
        using (var store = Learners.Open())
        {
            learners = store.Learners();
            using var data = new DataService(pagelumeConstants.DATABASE_AR);
            Report = ProgressReport.Build(store, data, learnerId);
            days = store.Days(learnerId, ChartDays);
        }

        // A learner who is not in the store gives null, and the title is then filled with an empty
        // name.
        var learner = learners.FirstOrDefault(l => l.Id == learnerId);
        if (TitleText is not null)
        {
            TitleText.Content = UiText.Format("progress.title", ("name", learner?.Name ?? ""));
        }

        if (TotalsText is not null)
        {
            // The totals add up the books in Report, so they always agree with the rows listed
            // below them.
            TotalsText.Content = UiText.Format("progress.totals",
                ("heard", Report.Sum(b => b.Heard).ToString(CultureInfo.InvariantCulture)),
                ("found", Report.Sum(b => b.Found).ToString(CultureInfo.InvariantCulture)),
                ("games", Report.Sum(b => b.Units.Sum(u => u.Progress.Rounds)).ToString(CultureInfo.InvariantCulture)));
        }

        BuildChips(learners);
        BuildRows();
        PaintChart(days);
    }

    /// <summary>Writes every learner's progress to a CSV file and says where.</summary>
    public void Export()
    {
        // Opening the store is inside the try as well, so a database error is told to the reader
        // like a full disk or a folder that may not be written. Other kinds of exception pass
        // through.
        try
        {
            using var store = Learners.Open();
            // Assigned only when Write returns, so after a failed export ExportedTo still names
            // the last file that was written.
            ExportedTo = ProgressExport.Write(store, TimeProvider.System.GetLocalNow(), ProgressExport.Target(Run.Options));
            Say(UiText.Format("progress.exported", ("file", ExportedTo)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SQLite.SQLiteException)
        {
            DebugLog.Write("Progress export failed: " + e.Message);
            // Works the folder out again, because on failure there is no file path to show.
            Say(UiText.Format("progress.exportFailed", ("folder", ProgressExport.Target(Run.Options))));
        }
    }

    /// <summary>Back to the shelf.</summary>
    public void Back() => Stage.LoadScreen(pagelumeConstants.SCENE_ABOUT);

    /// <summary>Lays the list rows out for the list's width.</summary>
    public void PlaceRows()
    {
        // The screen's layout calls this whenever it arranges the window, which can be before Show
        // has built any rows.
        if (rows is null || ListContent is null)
        {
            return;
        }

        var y = 0f;
        // A destroyed object can still be among the children for a while, so those are passed over
        // and take up no height.
        foreach (var row in rows.Children.Where(c => !c.IsDestroyPending && !c.IsDestroyed))
        {
            // The height follows from the name prefix given in BuildRows. A book with two units
            // takes 80 + 132 + 132 = 344, with rows at 0, 80 and 212, and the content becomes 356
            // high.
            var height = row.Name.StartsWith("bookRow_", StringComparison.Ordinal) ? 80f : RowHeight;
            // Each row is drawn 12 shorter than the space it takes, which makes the gap to the
            // next one.
            row.GetComponent<RectTransform>()!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -y), new(-24, height - 12));
            y += height;
        }

        ListContent.SizeDelta = new Vector2(0, Math.Max(1, y + 12));
    }

    private void Say(string text)
    {
        if (ExportText is not null)
        {
            ExportText.Content = text;
        }
    }

    private void BuildChips(List<Learner> learners)
    {
        if (LearnerRow is null)
        {
            return;
        }

        // Show runs again for every chip clicked, so the earlier chips must go or they would pile
        // up under the new ones.
        if (chips is not null)
        {
            SceneObject.Destroy(chips);
        }

        chips = Ui.Node("LearnerChips", LearnerRow.SceneObject).Stretch().SceneObject;
        var x = 0f;
        foreach (var l in learners)
        {
            var chosen = l.Id == LearnerId;
            var chip = Ui.Button(chips, "progressLearner_" + l.Id, null, chosen ? Look.Selected : Look.Card);
            Look.Rounded(chip.Graphic!, 44, Look.ButtonShadow);
            var emblem = Ui.Image(chip.SceneObject, "imgLearner", Color32.White, LearnerEmblems.Of(l.Picture));
            emblem.RaycastTarget = false;
            emblem.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(8, 0), new(72, 72));
            var name = Ui.Text(chip.SceneObject, "txtLearnerName", l.Name, Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
            name.Wrap = false;
            name.RaycastTarget = false;
            // Besides the name, a chip needs 92 on the left for the emblem, 16 on the right and 4
            // to spare, hence 112. A name 100 wide gives a chip of 212 and the next one starts at
            // 228; past 360 the chip stops growing.
            var width = Math.Min(360, name.PreferredWidth + 112);
            name.RectTransform!.Stretch(92, 0, 16, 0);
            chip.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(x, 0), new(width, 88));
            x += width + 16;
            var id = l.Id;
            // Show rebuilds this whole row, the clicked chip included, which is how the chosen
            // colour moves to the new learner.
            chip.OnClick.AddListener(() => Show(id));
        }

        // Without this the scroll view would keep its old width and could not reach the last
        // chips.
        LearnerRow.SizeDelta = new Vector2(x, 0);
    }

    private void BuildRows()
    {
        if (ListContent is null)
        {
            return;
        }

        if (rows is not null)
        {
            SceneObject.Destroy(rows);
        }

        rows = Ui.Node("ProgressRows", ListContent.SceneObject).Stretch().SceneObject;
        if (Report.Count == 0)
        {
            // The name starts with "bookRow_" so that PlaceRows gives this message the height of a
            // book heading.
            var none = Ui.Text(Ui.Node("bookRow_none", rows).SceneObject, "txtProgressNone", UiText.Get("progress.none"), Look.BodySize, Look.InkSoft, TextAlignment.MiddleLeft);
            none.RectTransform!.Stretch(12, 0, 12, 0);
        }

        foreach (var book in Report)
        {
            // Headings and unit rows are made as siblings, in the order they are to appear,
            // because PlaceRows stacks the children as they come.
            var head = Ui.Node("bookRow_" + book.BookId, rows).SceneObject;
            var title = Ui.Text(head, "txtBook_" + book.BookId, book.Title, Look.BodySize + 4, Look.Ink, TextAlignment.LowerLeft);
            title.Wrap = false;
            title.RectTransform!.Stretch(12, 0, 12, 0);
            foreach (var unit in book.Units)
            {
                BuildUnitRow(rows, book, unit);
            }
        }

        // New rows have no position until this runs; a window change alone would be too late.
        PlaceRows();
    }

    private static void BuildUnitRow(SceneObject parent, BookReport book, UnitReport unit)
    {
        var p = unit.Progress;
        var row = Look.Rounded(Ui.Image(parent, "unitRow_" + book.BookId + "_" + p.UnitId, Look.Card), 20, Look.ButtonShadow);
        row.RaycastTarget = false;
        // Both names are shown if they differ; when the English one is empty or the same, the
        // native name stands alone instead of being followed by a bare dot or a repeat.
        var name = string.IsNullOrEmpty(unit.EnglishName) || unit.EnglishName == unit.NativeName ? unit.NativeName : unit.NativeName + "  ·  " + unit.EnglishName;
        var title = Ui.Text(row.SceneObject, "txtUnitName", name, Look.SmallSize + 2, Look.Ink, TextAlignment.MiddleLeft);
        title.Wrap = false;
        title.RaycastTarget = false;
        title.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(20, -8), new(-40, 44));
        var numbers = Ui.Text(row.SceneObject, "txtUnit_" + book.BookId + "_" + p.UnitId, UiText.Format("progress.unit",
            ("heard", p.Heard.ToString(CultureInfo.InvariantCulture)),
            ("found", p.Found.ToString(CultureInfo.InvariantCulture)),
            ("words", p.Words.ToString(CultureInfo.InvariantCulture)),
            ("games", p.Rounds.ToString(CultureInfo.InvariantCulture))), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleLeft);
        numbers.RaycastTarget = false;
        numbers.Wrap = false;
        numbers.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(20, -52), new(-40, 40));
        // A unit without words would divide zero by zero and give NaN, so its bars are set to 0.
        // Otherwise 5 heard of 20 words gives 0.25, a quarter of the track.
        Bar(row.SceneObject, "barHeard", 0, p.Words == 0 ? 0 : p.Heard / (float)p.Words, ProgressChart.HeardColour);
        Bar(row.SceneObject, "barFound", 1, p.Words == 0 ? 0 : p.Found / (float)p.Words, ProgressChart.FoundColour);
    }

    // Two thin bars side by side under the numbers: heard, then found, each out of the unit's words.
    private static void Bar(SceneObject row, string name, int index, float fraction, Color32 colour)
    {
        var track = Look.Rounded(Ui.Image(row, name + "Track", Look.Track), 7);
        track.RaycastTarget = false;
        // Index 0 takes the left half of the row and 1 the right; each track starts 20 into its
        // half and ends 10 before the half does.
        var from = index * 0.5f;
        track.RectTransform!.Place(new(from, 0), new(from + 0.5f, 0), new(0, 0), new(20, 14), new(-30, 14));
        var fill = Look.Rounded(Ui.Image(track.SceneObject, name, colour), 7);
        fill.RaycastTarget = false;
        // Held to the range 0 to 1, so a count above the unit's number of words shows as a full
        // bar.
        fill.FillAmount = Math.Clamp(fraction, 0, 1);
        fill.RectTransform!.Stretch();
    }

    private void PaintChart(List<DayProgress> days)
    {
        if (Chart is null)
        {
            return;
        }

        // Painted at a fixed 720 × 300 whatever the window's shape, and the image shows it in its
        // own rectangle. The top is rounded up to suit the quarter lines: a busiest day of 23
        // gives 40.
        var (picture, top) = ProgressChart.Paint(days, 720, 300);
        Chart.Picture = picture;
        if (ChartTopText is not null)
        {
            ChartTopText.Content = UiText.Format("progress.chartTop", ("top", top.ToString(CultureInfo.InvariantCulture)));
        }

        // The first and last entries are read for the dates, so an empty list must be skipped; the
        // text then stays as it was.
        if (ChartFromText is not null && days.Count > 0)
        {
            ChartFromText.Content = UiText.Format("progress.chartSpan",
                ("from", days[0].Day.ToString("d MMM", CultureInfo.InvariantCulture)),
                ("to", days[^1].Day.ToString("d MMM", CultureInfo.InvariantCulture)));
        }
    }
}
