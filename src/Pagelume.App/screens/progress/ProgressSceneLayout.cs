/*
 * Puts the progress screen together and hands its parts to a ProgressScreen, which fills them with
 * data later. Build is an iterator: its code runs as the caller steps through it, and the layout
 * is set only after the second yield, so it must be run to the end. Objects are made first with
 * little or no placement; the shape.Layout function then places the main blocks for a wide or a
 * tall window. That function also calls ProgressScreen.PlaceRows, so the list follows each new
 * arrangement.
 */
using System.Numerics;
using Pagelume.App.run;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// Builds the progress screen: the header with the way back and whose progress it is, the learners
/// to switch between, the chart with its legend and the export, and the list of books and units
/// (beside the chart in a wide window, under it in a tall one). The gate covers it all at first.
/// </summary>
public static class ProgressSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen, AppRun run)
    {
        var (canvas, root, shape, header, back) = ProgressChrome.Screen(screen, "Progress");
        var progress = root.AddComponent<ProgressScreen>();
        progress.Run = run;
        progress.Shape = shape;
        back.OnClick.AddListener(progress.Back);
        Ui.OnEscape(root, progress.Back);

        // Everything the gate must hide goes under this node, because ProgressScreen switches it
        // off as a whole until the gate is passed.
        var body = Ui.Node("ProgressBody", root).Stretch().SceneObject;
        progress.Body = body;
        var title = Ui.Text(body, "txtProgressTitle", "", Look.HeadingSize, Look.Ink, TextAlignment.MiddleLeft);
        title.Wrap = false;
        progress.TitleText = title;
        var totals = Ui.Text(body, "txtProgressTotals", "", Look.SmallSize, Look.Ink, TextAlignment.UpperLeft);
        progress.TotalsText = totals;

        var learners = Ui.ScrollView(body, "ProgressLearners", vertical: false, handleColor: Look.Accent, barThickness: 6);
        learners.Vertical = false;
        learners.Horizontal = true;
        var chipRow = learners.Content!;
        chipRow.Place(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(10, 0));
        progress.LearnerRow = chipRow;
        yield return 0.3f;

        var chartCard = Look.Rounded(Ui.Image(body, "ChartCard", Look.Card), Look.CardRadius, Look.ButtonShadow);
        chartCard.RaycastTarget = false;
        var caption = Ui.Text(chartCard.SceneObject, "txtChartCaption", UiText.Get("progress.chart"), Look.SmallSize + 2, Look.Ink, TextAlignment.MiddleLeft);
        caption.Wrap = false;
        caption.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(24, -10), new(-48, 44));
        var chartTop = Ui.Text(chartCard.SceneObject, "txtChartTop", "", Look.SmallSize, Look.InkSoft, TextAlignment.MiddleRight);
        chartTop.Wrap = false;
        chartTop.RectTransform!.Place(new(0, 1), new(1, 1), new(1, 1), new(-24, -10), new(-48, 44));
        var chart = Ui.Image(chartCard.SceneObject, "imgProgressChart", Color32.White);
        chart.RaycastTarget = false;
        // Leaves 60 at the top for the caption and 110 at the bottom for the dates (62 to 102 up)
        // and the legend (16 to 56 up).
        chart.RectTransform!.Stretch(24, 60, 24, 110);
        progress.Chart = chart;
        progress.ChartTopText = chartTop;
        var span = Ui.Text(chartCard.SceneObject, "txtChartSpan", "", Look.SmallSize, Look.InkSoft, TextAlignment.MiddleCenter);
        span.Wrap = false;
        span.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 62), new(-48, 40));
        progress.ChartFromText = span;
        BuildLegend(chartCard.SceneObject);

        var export = Ui.Button(body, "btnProgressExport", UiText.Get("progress.export"), Look.Accent, Look.BodySize, Look.Ink);
        Look.Rounded(export.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        export.OnClick.AddListener(progress.Export);
        // Shows the hint at first; the result of an export, good or bad, later replaces it in the
        // same place.
        var exported = Ui.Text(body, "txtProgressExported", UiText.Get("progress.exportHint"), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleLeft);
        progress.ExportText = exported;
        yield return 0.6f;

        var list = Ui.ScrollView(body, "ProgressList", vertical: true, handleColor: Look.Accent, barThickness: 10);
        list.Handle!.CornerRadius = 5;
        var content = list.Content!;
        // Tied to the top edge so the list grows downwards; PlaceRows replaces the height of 10
        // with the sum of the rows.
        content.Place(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 10));
        progress.ListContent = content;
        // Hung on the root and not on the body, since the body is switched off while the gate
        // asks.
        progress.Gate = AdultGateLayout.Attach(root);

        shape.Layout = wide =>
        {
            var headerHeight = wide ? 120f : 150f;
            header.RectTransform!.TopStretch(headerHeight);
            // Centres the 88 high button in the header: 16 from the top when the header is 120, 31
            // when it is 150.
            back.RectTransform!.Place(new(0, 1), new(0, 1), new(0, 1), new(24, -(headerHeight - 88) / 2), new(220, 88));
            // Starts 32 to the right of the back button (24 + 220 + 32 = 276); the width of -300
            // leaves 24 free at the right edge.
            title.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(276, wide ? -14 : -8), new(-300, 60));
            totals.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(278, wide ? -76 : -70), new(-300, wide ? 40 : 76));
            learners.GetComponent<RectTransform>()!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -headerHeight - 14), new(-60, 100));
            // The learner row starts 14 under the header and is 100 high, so 130 leaves a gap of
            // 16 before the chart: 250 from the top when wide, 280 when tall.
            var below = headerHeight + 130;
            if (wide)
            {
                chartCard.RectTransform!.Place(new(0, 1), new(0, 1), new(0, 1), new(30, -below), new(680, 430));
                export.RectTransform!.Place(new(0, 0), new(0, 0), new(0, 0), new(30, 24), new(300, 100));
                exported.RectTransform!.Place(new(0, 0), new(0, 0), new(0, 0), new(350, 12), new(370, 120));
                // The list begins 30 past the chart card, 30 + 680 + 30 = 740. The export text
                // ends at 350 + 370 = 720, so it stays clear of the list too.
                list.GetComponent<RectTransform>()!.Stretch(740, below, 30, 20);
            }
            else
            {
                chartCard.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -below), new(-60, 450));
                // The chart card is 450 high, so 470 leaves 20 under it. The bottom 230 is kept
                // for the export button, which reaches up to 120 + 96 = 216, and the text below
                // it.
                list.GetComponent<RectTransform>()!.Stretch(30, below + 470, 30, 230);
                export.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 120), new(-60, 96));
                exported.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(-60, 96));
            }

            // Does nothing on the first arrangement if no rows exist yet; Show builds them and
            // places them itself.
            progress.PlaceRows();
        };
        // Layout has just been set, so this applies it at once, before the last yield reports the
        // screen as done.
        shape.Arrange(force: true);
        yield return 1f;
    }

    private static void BuildLegend(SceneObject card)
    {
        // Takes the colours from ProgressChart so the legend matches the bars, in the order they
        // are stacked from the bottom.
        var keys = new[] { ("progress.heard", ProgressChart.HeardColour), ("progress.found", ProgressChart.FoundColour), ("progress.practised", ProgressChart.PractisedColour) };
        for (var i = 0; i < keys.Length; i++)
        {
            var (key, colour) = keys[i];
            // Each entry gets a third of the card: the swatch from 24 to 52, the label from 62 to
            // 4 short of the next third.
            var from = i / 3f;
            var swatch = Look.Rounded(Ui.Image(card, "legendSwatch" + i, colour), 6);
            swatch.RaycastTarget = false;
            swatch.RectTransform!.Place(new(from, 0), new(from, 0), new(0, 0), new(24, 22), new(28, 28));
            var label = Ui.Text(card, "legendLabel" + i, UiText.Get(key), Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
            label.Wrap = false;
            label.RaycastTarget = false;
            label.RectTransform!.Place(new(from, 0), new(from + (1 / 3f), 0), new(0, 0), new(62, 16), new(-66, 40));
        }
    }
}
